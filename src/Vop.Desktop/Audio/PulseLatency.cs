using System.Runtime.InteropServices;

namespace Vop.Desktop.Audio;

/// <summary>
/// How far ahead the sound server is fed. Left to PulseAudio, a sound the game starts reaches the speakers about
/// 35 ms later, so a word asked for on the frame of the player's Enter is heard more than two frames after it;
/// asked for 15 ms, it is heard within two (and the music still plays without gaps on a busy machine, where 10 ms
/// does not). A player's own PULSE_LATENCY_MSEC is left as it is. It must be in the process's environment before
/// the sound device opens: the sound server's client library reads it there, where .NET's own setter does not write.
/// </summary>
internal static partial class PulseLatency
{
    public const string Variable = "PULSE_LATENCY_MSEC";
    public const int Milliseconds = 15;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Ask()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is { Length: > 0 }) return;
        try { SetEnv(Variable, Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
