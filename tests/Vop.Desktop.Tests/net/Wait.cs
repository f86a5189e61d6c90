using System.Diagnostics;

namespace Vop.Desktop.Tests.Net;

[CollectionDefinition("Net services", DisableParallelization = true)]
public sealed class NetServicesCollection;

internal static class Eventually
{
    /// <summary>Polls until the condition holds or the wall-clock bound passes; true when it held.</summary>
    public static bool Holds(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
