namespace Vop.Desktop;

/// <summary>What the program's exit status means.</summary>
public static class ExitCode
{
    /// <summary>The game ran and ended: its window was closed, it quit, its frames or its script ran out.</summary>
    public const int Ok = 0;
    /// <summary>The game could not run: no window could be opened, a screenshot could not be written, a crash.</summary>
    public const int Failed = 1;
    /// <summary>What it was started with is unusable: the command line, the settings file, the script file or the data folder.</summary>
    public const int BadStart = 2;
    /// <summary>A script check failed, or a script named an element that is missing, hidden or ambiguous.</summary>
    public const int ScriptFailed = 3;
}
