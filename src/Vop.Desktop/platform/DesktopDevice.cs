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
        var log = Services.Log;
        Attempt(log, "closing the scenes", runtime.CloseAll);
        Services.ScreenSleep = SleepTimeout.SystemSetting;
        Attempt(log, "writing the preferences", Services.Preferences.Save);
        // A run that never loaded the saved game has nothing of the player's in memory to write.
        Attempt(log, "writing the saved game", () => { if (GSManager.Instance.Loaded) GSManager.Instance.SaveLocal(GameState.LocalData); });
    }

    /// <summary>One step of the game's end; a fault in it is logged and the steps after it still run.</summary>
    public static void Attempt(Action<string> log, string what, Action step)
    {
        try { step(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log($"Program: {what} failed at the end: {e.GetType().Name}: {e.Message}");
        }
    }
}
