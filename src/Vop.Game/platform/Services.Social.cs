namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public ISocialService Social { get; set; } = new Services.LocalSocial();
}

public static partial class Services
{
    /// <summary>The social invites and notifications service; until set, a local one with no taps and no invite view.</summary>
    public static ISocialService Social { get => Current.Social; set => Current.Social = value; }

    /// <summary>Ready at once, signed in, never tapped; its invite view is only a log line.</summary>
    internal sealed class LocalSocial : ISocialService
    {
        public bool IsReady { get; private set; }
        public void Initialize(Action onReady)
        {
            IsReady = true;
            onReady();
        }
        public void AddNotificationListener(Action<SocialAction?> listener) { }
        public void RemoveNotificationListener(Action<SocialAction?> listener) { }
        public string? DisplayName { get; set; }
        public bool SignedIn { get; private set; } = true;
        public void SignOut(Action onSuccess, Action<string> onFailure)
        {
            SignedIn = false;
            onSuccess();
        }
        public void SignIn(Action onSuccess, Action<string> onFailure)
        {
            SignedIn = true;
            onSuccess();
        }
        public void ShowInviteView() => Log("Social: no invite view in this program");
        public void CloseView() { }
    }
}
