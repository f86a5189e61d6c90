using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The new-version notice: once per run of the app, the first checker made compares the app's own version with
/// the one the remote configuration announced and, when the app is older, shows the notice, which offers the store
/// page (when the store's link is set; otherwise the notice only tells). Later checkers (the menu visited again) do
/// nothing, even when the notice was dismissed.
/// </summary>
public sealed class versionChecker : Behaviour
{
    /// <summary>The version of this build of the app.</summary>
    public const int CurrentVersion = 29;

    /// <summary>Whether the check has run in this process.</summary>
    public static bool CheckedVersion;

    /// <summary>The app's store page; a setting.</summary>
    public string Update_url = "";
    public int curVersion = CurrentVersion;
    /// <summary>The notice panel, hidden until the check shows it.</summary>
    public Element? ObjVersion;
    /// <summary>The update button, not shown without a store page to go to.</summary>
    public Button? btnUpdate;

    protected override void Awake()
    {
        if (Update_url.Length == 0) Update_url = Links.Store;
        btnUpdate?.Element.SetActive(Update_url.Length > 0);
        if (!CheckedVersion) CheckNewVersion();
    }

    public void CheckNewVersion()
    {
        CheckedVersion = true;
        if (curVersion < GameState.AppVersion) ObjVersion?.SetActive(true);
    }

    /// <summary>The notice's update button: the store page.</summary>
    public void closeVersionChecker()
    {
        ObjVersion?.SetActive(false);
        _ = Links.Open(Update_url);
    }

    public void IgnoreVersion() => ObjVersion?.SetActive(false);

    /// <summary>Not checked yet, as a new process starts.</summary>
    internal static void Reset() => CheckedVersion = false;
}
