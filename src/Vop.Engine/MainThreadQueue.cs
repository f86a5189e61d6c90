using System.Collections.Concurrent;

namespace Vop.Engine;

/// <summary>Work handed to the main thread from anywhere; drained once a frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    internal void Drain(Action<Exception> onError)
    {
        // Only what was queued before the drain began runs this frame, so a task that posts itself cannot stall the frame.
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}

/// <summary>Short-lived on-screen notices, drawn bottom-centre by the renderer.</summary>
public sealed class Toasts
{
    public sealed class Toast(string text, float seconds)
    {
        public string Text { get; } = text;
        public float Duration { get; } = seconds;
        public float Remaining { get; internal set; } = seconds;
    }

    private readonly List<Toast> live = [];

    public IReadOnlyList<Toast> Live => live;

    public void Show(string text, float seconds = 2.5f) => live.Add(new Toast(text, seconds));

    internal void Advance(float unscaledDt)
    {
        foreach (var t in live) t.Remaining -= unscaledDt;
        live.RemoveAll(t => t.Remaining <= 0);
    }
}

/// <summary>The main camera: the canvas shape it shows.</summary>
public sealed class Camera
{
    public float Aspect { get; set; } = CanvasSize.Width / CanvasSize.Height;
}
