using Vop.Desktop.Platform;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Desktop.Tests.Platform;

/// <summary>The desktop's social service: the command line's tap goes once to the first listener; the invite goes to the clipboard.</summary>
[Collection("Net services")]
public sealed class DesktopSocialTests : IDisposable
{
    private readonly GameScope scope = GameScope.Begin(Path.GetTempPath());
    private readonly List<string> toasts = [], log = [], copied = [];

    private DesktopSocial Social(string? action = null, bool clipboard = true) =>
        new(action, text => { if (clipboard) copied.Add(text); return clipboard; }, toasts.Add, log.Add);

    [Fact]
    public void The_tap_of_the_command_line_reaches_the_first_listener_once()
    {
        var social = Social(" playrush ");
        var first = new List<SocialAction?>();
        var second = new List<SocialAction?>();
        bool ready = false;
        social.Initialize(() => ready = true);
        Assert.True(ready && social.IsReady);

        social.AddNotificationListener(first.Add);
        social.RemoveNotificationListener(first.Add);
        social.AddNotificationListener(second.Add);
        Assert.Equal([new SocialAction("playrush")], first);
        Assert.Empty(second);
    }

    [Fact]
    public void Without_an_action_no_tap_comes()
    {
        var social = Social();
        var taps = new List<SocialAction?>();
        social.AddNotificationListener(taps.Add);
        Assert.Empty(taps);
    }

    [Fact]
    public void The_invite_copies_a_line_with_the_game_link_and_says_so()
    {
        Services.Setting = key => key == Links.GameSetting ? "https://vop.example.org/get" : null;
        Social().ShowInviteView();
        Assert.Equal([DesktopSocial.InviteText("https://vop.example.org/get")], copied);
        Assert.Contains("https://vop.example.org/get", copied[0]);
        Assert.Equal([DesktopSocial.InviteCopied], toasts);
    }

    [Fact]
    public void Without_a_clipboard_the_toast_shows_the_invite_itself_and_no_link_without_one_set()
    {
        Social(clipboard: false).ShowInviteView();
        Assert.Equal([$"Invite: {DesktopSocial.InviteText("")}"], toasts);
        Assert.DoesNotContain("http", toasts[0]);
        Assert.Single(log);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_user_is_signed_in_unless_the_game_stored_a_sign_out(int? stored, bool signedIn)
    {
        if (stored is { } value) Services.Preferences.SetInt(Prefs.SignIn, value);
        Assert.Equal(signedIn, Social().SignedIn);
    }

    public void Dispose() => scope.Dispose();
}
