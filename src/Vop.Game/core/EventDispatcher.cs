namespace Vop.Game.Core;

/// <summary>
/// Process-wide notification channels, so scene behaviours hear of things that happen elsewhere without holding
/// references to each other. Each channel is an ordered list of handlers; a change builds a new list and swaps it
/// in, so a change made while a channel is being raised takes effect from the next raise.
/// </summary>
public static class EventDispatcher
{
    /// <summary>An answer of the message box: true for yes, false for no.</summary>
    public delegate void MsgBox(bool b);

    public delegate void EventWatcher();

    public delegate void MyDelegate(bool b);

    private static MsgBox[] msgResult = [];
    private static EventWatcher[] updaters = [];
    private static MyDelegate[] alerts = [];

    /// <summary>Answers of the message box.</summary>
    public static event MsgBox MsgResult
    {
        add => Subscribe(ref msgResult, value);
        remove => Unsubscribe(ref msgResult, value);
    }

    /// <summary>Item counts changed: read-outs refresh.</summary>
    public static event EventWatcher uiUpdater
    {
        add => Subscribe(ref updaters, value);
        remove => Unsubscribe(ref updaters, value);
    }

    public static event MyDelegate Alert
    {
        add => Subscribe(ref alerts, value);
        remove => Unsubscribe(ref alerts, value);
    }

    public static void OnMessageResult(bool Result)
    {
        foreach (var handler in Volatile.Read(ref msgResult)) handler(Result);
    }

    public static void UpdateUI()
    {
        foreach (var handler in Volatile.Read(ref updaters)) handler();
    }

    public static void EventAlert(bool result)
    {
        foreach (var handler in Volatile.Read(ref alerts)) handler(result);
    }

    /// <summary>Handlers on each channel, in call order.</summary>
    internal static int Count(string channel) => channel switch
    {
        nameof(MsgResult) => Volatile.Read(ref msgResult).Length,
        nameof(uiUpdater) => Volatile.Read(ref updaters).Length,
        nameof(Alert) => Volatile.Read(ref alerts).Length,
        _ => throw new ArgumentException($"no channel \"{channel}\"", nameof(channel)),
    };

    /// <summary>Empties every channel (for tests).</summary>
    internal static void Reset()
    {
        Volatile.Write(ref msgResult, []);
        Volatile.Write(ref updaters, []);
        Volatile.Write(ref alerts, []);
    }

    private static void Subscribe<T>(ref T[] channel, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T[] seen, next;
        do
        {
            seen = Volatile.Read(ref channel);
            next = [.. seen, handler];
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref channel, next, seen), seen));
    }

    private static void Unsubscribe<T>(ref T[] channel, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T[] seen, next;
        do
        {
            seen = Volatile.Read(ref channel);
            // Delegates are equal when they have the same target and method, so a new delegate for a method matches.
            int last = Array.FindLastIndex(seen, h => h.Equals(handler));
            if (last < 0) return;
            next = [.. seen.AsSpan(0, last), .. seen.AsSpan(last + 1)];
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref channel, next, seen), seen));
    }
}
