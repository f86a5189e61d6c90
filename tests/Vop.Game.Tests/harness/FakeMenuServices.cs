using Vop.Game.Platform;

namespace Vop.Game.Tests;

/// <summary>
/// The social service as a test drives it: ready at once unless told to wait, taps delivered by the test, sign-out
/// and sign-in that succeed unless told to fail, and a record of what the game asked of it.
/// </summary>
public sealed class FakeSocial : ISocialService
{
    private readonly List<Action> waiting = [];
    private readonly List<Action<SocialAction?>> listeners = [];

    /// <summary>While false, Initialize keeps its callback until <see cref="BecomeReady"/>.</summary>
    public bool ReadyAtOnce { get; set; } = true;
    public bool FailSignOut { get; set; }
    public int ViewsClosed { get; private set; }
    public int InvitesShown { get; private set; }
    public int Listeners => listeners.Count;

    public bool IsReady { get; private set; }
    public string? DisplayName { get; set; }
    public bool SignedIn { get; set; } = true;

    public void Initialize(Action onReady)
    {
        if (IsReady || ReadyAtOnce)
        {
            IsReady = true;
            onReady();
        }
        else waiting.Add(onReady);
    }

    public void BecomeReady()
    {
        IsReady = true;
        foreach (var ready in waiting.ToArray()) ready();
        waiting.Clear();
    }

    /// <summary>A notification tapped now, with this action type (null: a tap with no action).</summary>
    public void Tap(string? type)
    {
        foreach (var listener in listeners.ToArray()) listener(type is null ? null : new SocialAction(type));
    }

    public void AddNotificationListener(Action<SocialAction?> listener) => listeners.Add(listener);
    public void RemoveNotificationListener(Action<SocialAction?> listener) => listeners.Remove(listener);

    public void SignOut(Action onSuccess, Action<string> onFailure)
    {
        if (FailSignOut) { onFailure("refused"); return; }
        SignedIn = false;
        onSuccess();
    }

    public void SignIn(Action onSuccess, Action<string> onFailure)
    {
        SignedIn = true;
        onSuccess();
    }

    public void ShowInviteView() => InvitesShown++;
    public void CloseView() => ViewsClosed++;
}

/// <summary>Records the links the game asked to open; a link in <see cref="Failing"/> fails.</summary>
public sealed class FakeLinks : ILinkOpener
{
    public List<string> Opened { get; } = [];
    public HashSet<string> Failing { get; } = [];

    public Task Open(string link)
    {
        Opened.Add(link);
        return Failing.Contains(link) ? Task.FromException(new InvalidOperationException("no browser")) : Task.CompletedTask;
    }
}
