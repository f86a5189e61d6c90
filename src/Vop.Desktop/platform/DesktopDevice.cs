using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// The device services of the desktop. The identifier is this install's player id (<see cref="PlayerIdentity"/>);
/// screen sleep is the desktop's own business. Quitting ends the frame loop; however the run ends (the game
/// quitting, the window's close button, a script or frame count running out), <see cref="Close"/> then closes the
/// scenes, so each screen does what it does when it goes, and writes the preferences and the save before the
/// window closes.
/// </summary>
public static class DesktopDevice
{
    public static void Close(Runtime runtime)
    {
        runtime.CloseAll();
        Services.ScreenSleep = SleepTimeout.SystemSetting;
        Services.Preferences.Save();
        // A run that never loaded the saved game has nothing of the player's in memory to write.
        if (GSManager.Instance.Loaded) GSManager.Instance.SaveLocal(GameState.LocalData);
    }
}
