using Vop.Desktop.Platform;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.CrashRun;

/// <summary>
/// One copy of the game that does nothing but save: it starts as the game does (preferences opened, saved game
/// loaded), then writes the saved game and the preferences over and over, each time with a count one higher, and
/// says "saved N" once both are written. Whatever it logs goes out as "log: ...".
/// </summary>
public static class SaveLoop
{
    public const string PrefsKey = "crashrun";
    public const string Ready = "ready";
    public const string SavedPrefix = "saved ";
    public const string LogPrefix = "log: ";

    public static int Run(string folder)
    {
        var output = Console.Out;
        Services.DataDirectory = folder;
        Services.Log = line => { output.WriteLine(LogPrefix + line); output.Flush(); };
        var prefs = new JsonPreferences(folder, Services.Log);
        Services.Preferences = prefs;
        GSManager.Instance.LoadLocal();
        var game = GameState.LocalData;
        int count = Math.Max(game.BestScore, prefs.GetInt(PrefsKey, 0));
        output.WriteLine(Ready);
        output.Flush();
        while (true)
        {
            count++;
            game.BestScore = count;
            GSManager.Instance.SaveLocal(game);
            prefs.SetInt(PrefsKey, count);
            prefs.Save();
            output.WriteLine(SavedPrefix + count);
            output.Flush();
        }
    }
}
