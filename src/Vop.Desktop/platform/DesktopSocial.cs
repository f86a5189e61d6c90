using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// The social service on the desktop. It is ready at once. A notification tap comes from the command line
/// (<c>--action level</c>, <c>--action playrush</c>): it goes, once, to the first listener of the run, which is the
/// menu on its first visit. The invite view copies an invite with the game's link (the setting Links:Game) to the
/// clipboard and says so in a toast. The user is this install's player; signing out and in again is remembered in
/// the preference "SIGNIN", which the game writes.
/// </summary>
public sealed class DesktopSocial(string? action, Func<string, bool> copyToClipboard, Action<string> toast, Action<string> log) : ISocialService
{
    public const string InviteCopied = "Invite copied to the clipboard";

    private readonly List<Action<SocialAction?>> listeners = [];
    private SocialAction? pendingTap = string.IsNullOrWhiteSpace(action) ? null : new SocialAction(action.Trim());

    public bool IsReady { get; private set; }

    public void Initialize(Action onReady)
    {
        IsReady = true;
        onReady();
    }

    public void AddNotificationListener(Action<SocialAction?> listener)
    {
        listeners.Add(listener);
        if (pendingTap is not { } tap) return;
        pendingTap = null;
        listener(tap);
    }

    public void RemoveNotificationListener(Action<SocialAction?> listener) => listeners.Remove(listener);

    public string? DisplayName { get; set; }

    public bool SignedIn => Services.Preferences.GetInt(Prefs.SignIn, 1) != 0;

    public void SignOut(Action onSuccess, Action<string> onFailure) => onSuccess();

    public void SignIn(Action onSuccess, Action<string> onFailure) => onSuccess();

    /// <summary>The text an invite carries: a line and the game's link, when one is set.</summary>
    public static string InviteText(string link) => "Let's play Vop, the listen-and-spell game!" + (link.Length > 0 ? " " + link : "");

    public void ShowInviteView()
    {
        string text = InviteText(Links.Game);
        if (copyToClipboard(text))
        {
            toast(InviteCopied);
            return;
        }
        log("Social: the invite could not be copied: there is no clipboard");
        toast($"Invite: {text}");
    }

    public void CloseView() { }
}
