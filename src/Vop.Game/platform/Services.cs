using System.Collections;

namespace Vop.Game.Platform;

/// <summary>
/// The outside services the game reaches, one place for all of them. Each is a slot of the one
/// <see cref="ServiceSet"/> in force, read and set through the static members here; the desktop program sets the
/// real ones at start, tests set doubles, and a <see cref="GameScope"/> puts a fresh set in force and the old one
/// back. Each service adds its slot and its accessor in a file of its own (Services.Net.cs, ...).
/// </summary>
public static partial class Services
{
    /// <summary>The set in force; a scope replaces it whole.</summary>
    internal static ServiceSet Current { get; set; } = new();

    /// <summary>The app's private data directory (the save file and the preferences live there).</summary>
    public static string DataDirectory { get => Current.DataDirectory; set => Current.DataDirectory = value; }

    /// <summary>Diagnostic lines for the platform log, never shown to the player.</summary>
    public static Action<string> Log { get => Current.Log; set => Current.Log = value; }

    /// <summary>Settings whose values are the implementer's (links, addresses), by "Section:Key".</summary>
    public static Func<string, string?> Setting { get => Current.Setting; set => Current.Setting = value; }

    public static string SettingOr(string key, string fallback) => Setting(key) is { Length: > 0 } value ? value : fallback;

    /// <summary>
    /// Runs blocking work (reading a file, checking words) away from the frames: the program hands it to the thread
    /// pool; the stand-in runs it at once, so a test sees its outcome in a known frame.
    /// </summary>
    public static Func<Action, Task> Worker { get => Current.Worker; set => Current.Worker = value; }

    /// <summary>The work's result, computed by <see cref="Worker"/>.</summary>
    public static async Task<T> OffMainThread<T>(Func<T> work)
    {
        T result = default!;
        await Worker(() => result = work()).ConfigureAwait(false);
        return result;
    }
}

/// <summary>
/// Every settable service, each holding the stand-in the game uses until the program or a test sets the real one:
/// offline, silent, empty, never a crash.
/// </summary>
public sealed partial class ServiceSet
{
    public string DataDirectory { get; set; } = DataFolder.Default(Environment.GetEnvironmentVariables());
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);
    public Func<string, string?> Setting { get; set; } = _ => null;
    public Func<Action, Task> Worker { get; set; } = work =>
    {
        try
        {
            work();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    };
}

/// <summary>Where the game keeps its files when nobody says otherwise: the user's own data folder.</summary>
public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/vop, else ~/.local/share/vop.</summary>
    public static string Default(IDictionary environment)
    {
        if (environment["XDG_DATA_HOME"] is string xdg && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "vop");
        string home = environment["HOME"] as string is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "vop");
    }
}
