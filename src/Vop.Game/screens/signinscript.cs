using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The sign-in button: while the social service's user is signed in it reads "LOG OUT" and signs out; after a
/// sign-out it reads "LOG IN" and signs in again. A failure changes nothing and shows nothing.
/// </summary>
public sealed class signinscript : Behaviour
{
    public const string LogOutCaption = "LOG OUT", LogInCaption = "LOG IN";

    protected override void Start() => ShowCaption(Services.Social.SignedIn);

    /// <summary>The button: out when signed in, in when not.</summary>
    public void Press()
    {
        if (Services.Social.SignedIn) Logout();
        else Login();
    }

    public void Logout() => Services.Social.SignOut(OnLogoutSuccess, OnLogoutFail);

    public void Login() => Services.Social.SignIn(OnLoginSuccess, OnLoginFail);

    private void OnLogoutSuccess()
    {
        if (Element.IsDestroyed) return;
        ShowCaption(signedIn: false);
        var prefs = Services.Preferences;
        prefs.DeleteKey(Prefs.Dk);
        prefs.SetInt(Prefs.SignIn, 0);
        prefs.Save();
    }

    private void OnLogoutFail(string reason) => Services.Log($"Social: sign-out failed: {reason}");

    private void OnLoginSuccess()
    {
        if (Element.IsDestroyed) return;
        ShowCaption(signedIn: true);
        // The player's name goes with them into the service, as it does when the menu starts.
        Services.Social.DisplayName = GameState.LocalData.playerName;
        var prefs = Services.Preferences;
        prefs.SetInt(Prefs.SignIn, 1);
        prefs.Save();
    }

    private void OnLoginFail(string reason) => Services.Log($"Social: sign-in failed: {reason}");

    private void ShowCaption(bool signedIn)
    {
        if (Element.GetComponentInChildren<Label>(includeHidden: true) is { } label)
            label.Text = signedIn ? LogOutCaption : LogInCaption;
    }
}
