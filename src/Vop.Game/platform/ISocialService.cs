namespace Vop.Game.Platform;

/// <summary>What a tapped notification asks the game to do: its action type ("level", "playrush").</summary>
public sealed record SocialAction(string Type);

/// <summary>
/// The social invites and notifications service: it tells when it is ready, hands over the notifications the player
/// taps, knows the current user (display name, signed in or not) and shows its invite view. Its callbacks come on
/// the main thread.
/// </summary>
public interface ISocialService
{
    /// <summary>True once the service has finished its initialisation.</summary>
    bool IsReady { get; }

    /// <summary>Starts the service, if it has not started, and calls back once it is ready (at once when it is).</summary>
    void Initialize(Action onReady);

    /// <summary>Hands every tapped notification to the listener; a null action is a tap that carries none.</summary>
    void AddNotificationListener(Action<SocialAction?> listener);

    void RemoveNotificationListener(Action<SocialAction?> listener);

    /// <summary>The current user's name as others see it.</summary>
    string? DisplayName { get; set; }

    /// <summary>Whether a user is signed in to the service.</summary>
    bool SignedIn { get; }

    /// <summary>Signs the current user out; one of the two callbacks follows.</summary>
    void SignOut(Action onSuccess, Action<string> onFailure);

    /// <summary>Signs the user in again; one of the two callbacks follows.</summary>
    void SignIn(Action onSuccess, Action<string> onFailure);

    /// <summary>Builds the invite view and shows it.</summary>
    void ShowInviteView();

    /// <summary>Closes the service's open view, if any, without keeping its state.</summary>
    void CloseView();
}
