using System.Collections;
using Vop.Game.Core;

namespace Vop.Desktop;

/// <summary>
/// The settings as a run sees them, each layer over the one before: the system-wide file an administrator writes
/// once for every account of a machine (a classroom's records server, its links, the advertisements' fill rate),
/// then the player's own settings file, the VOP_ variables and --set. A system file that cannot be used is logged
/// and left out, so one bad file does not stop every account; the player's own stays a bad start.
/// </summary>
public static class SettingsLayers
{
    public const string SystemFile = "/etc/vop/settings.json";
    /// <summary>Names another system-wide file (tests, or a machine that keeps its settings elsewhere).</summary>
    public const string SystemFileVariable = "VOP_SYSTEM_SETTINGS";

    public static string SystemFilePath(IDictionary environment) =>
        environment[SystemFileVariable] is string { Length: > 0 } path ? path : SystemFile;

    /// <summary>Every layer; throws SettingsException for the player's own file only.</summary>
    public static Settings Load(string userFile, bool userFileRequired, IDictionary environment,
        IEnumerable<KeyValuePair<string, string>> sets, Action<string> log)
    {
        var merged = ReadSystemFile(SystemFilePath(environment), log);
        foreach (var (key, value) in Settings.Load(userFile, userFileRequired, environment, sets, log).Values) merged.Set(key, value);
        return merged;
    }

    private static Settings ReadSystemFile(string path, Action<string> log)
    {
        var system = new Settings();
        try
        {
            switch (DataFiles.KindOf(path))
            {
                case (DataFiles.Kind.Missing, _):
                    return system;
                case (DataFiles.Kind.File, _):
                    system.ReadFile(path);
                    return system;
                case var (_, what):
                    throw new SettingsException($"Settings file {path} is {what}, not a file");
            }
        }
        catch (SettingsException e)
        {
            log($"Settings: {e.Message}; the system-wide settings are left out");
            return new Settings();
        }
    }
}
