using System.Runtime.InteropServices;

namespace Vop.Desktop;

/// <summary>
/// A logout, a shutdown or a classroom tool closing programs sends SIGTERM, SIGHUP or SIGINT: the first of them ends
/// the game as its window's close button does (the frame loop stops, every scene closes, the save and the preferences
/// are written, status 0). A second one while that is under way, from someone who will not wait, ends the process at
/// once with 128 + the signal's number, as the shell reports a process that signal killed.
/// </summary>
public sealed partial class ShutdownSignals : IDisposable
{
    private static readonly (PosixSignal Signal, int Number, string Name)[] Handled =
        [(PosixSignal.SIGTERM, 15, "SIGTERM"), (PosixSignal.SIGINT, 2, "SIGINT"), (PosixSignal.SIGHUP, 1, "SIGHUP")];

    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly Action endGame;
    private readonly Action<int> endNow;
    private readonly Action<string> log;
    private int first;

    /// <param name="endGame">Asks the game to end as a closed window does; called once, on the signal's thread.</param>
    /// <param name="log">Told of each signal.</param>
    /// <param name="endNow">Ends the process with the status given (the C library's _exit unless a test says otherwise).</param>
    public ShutdownSignals(Action endGame, Action<string> log, Action<int>? endNow = null)
    {
        this.endGame = endGame;
        this.log = log;
        this.endNow = endNow ?? ExitNow;
        foreach (var (signal, _, _) in Handled)
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Received)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>The first signal's number, 0 before any came.</summary>
    public int First => Volatile.Read(ref first);

    private void Received(PosixSignalContext context)
    {
        // The runtime's own handling (an abrupt end for SIGHUP, say) is never wanted: the game decides.
        context.Cancel = true;
        var (_, number, name) = Array.Find(Handled, h => h.Signal == context.Signal);
        if (Interlocked.CompareExchange(ref first, number, 0) == 0)
        {
            log($"Program: {name} received; the game ends as when its window is closed (another signal ends it at once)");
            endGame();
            return;
        }
        log($"Program: {name} received while the game was ending; it ends now with status {128 + number}");
        endNow(128 + number);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void CExit(int status);

    private static void ExitNow(int status)
    {
        // No finalizers, no exit handlers: whatever holds the game up holds up nothing more.
        try { CExit(status); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Environment.Exit(status);
    }
}
