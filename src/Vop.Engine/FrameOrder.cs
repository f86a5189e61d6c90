namespace Vop.Engine;

/// <summary>
/// One frame, step by step, in this order: the clock; input polled; the scene-change point; the idle clock; Start for behaviours
/// live for the first time; presses, clicks and typed keys; Update; timed sequences; what ticks in the Animate
/// phase, then in the Simulate phase; LateUpdate; the main-thread queue; the destroys queued during the frame;
/// what ticks at the end of the frame; the focus ring placed over the focused control; the audio mix and its
/// backend; the toasts' time. Drawing follows, outside the runtime.
/// Every list is copied before it is walked, into buffers kept from frame to frame, so game code may add and
/// remove things at any step and a steady frame allocates nothing here.
/// </summary>
internal sealed class FrameOrder(Runtime runtime, SceneRegistry scenes, ElementTree tree, PointerDispatch pointer, KeyFocus keys)
{
    private static readonly Predicate<Behaviour> IsDestroyed = b => b.Destroyed;

    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> live = [];
    private readonly List<ITicking>[] tickers = [[], [], []];
    private readonly List<ITicking> ticking = [];
    private readonly List<ITicking> finished = [];
    private readonly Action<Exception> fail = runtime.Fail;

    public void Add(Behaviour b) => behaviours.Add(b);

    public void Track(ITicking t) => tickers[(int)t.Phase].Add(t);

    public void Step(float unscaledDt)
    {
        runtime.Clock.Advance(unscaledDt);
        runtime.InputSource?.Poll(runtime.Input);
        scenes.ChangePoint();
        runtime.Idle.Note(runtime.Input, scenes.Active, runtime.Clock.UnscaledTime);

        behaviours.RemoveAll(IsDestroyed);
        live.Clear();
        live.AddRange(behaviours);

        // Start before the first Update, on the first frame a behaviour is live.
        foreach (var b in live)
            if (!b.Started && b.Enabled && b.WasLive && !b.Destroyed && b.IsLive)
            {
                b.Started = true;
                runtime.Guard(b, Lifecycle.Start);
            }

        pointer.Dispatch();
        Call(Lifecycle.Update);
        runtime.Scheduler.ResumeAll(live);
        Tick(TickPhase.Animate);
        Tick(TickPhase.Simulate);
        Call(Lifecycle.LateUpdate);
        runtime.MainThread.Drain(fail);
        tree.DestroyQueued();
        Tick(TickPhase.EndOfFrame);
        keys.PlaceRing();
        runtime.Mixer.Update();
        runtime.Toasts.Advance(unscaledDt);
    }

    private void Call(Lifecycle step)
    {
        foreach (var b in live)
            if (b.Started && !b.Destroyed && b.IsLive) runtime.Guard(b, step);
    }

    private void Tick(TickPhase phase)
    {
        var list = tickers[(int)phase];
        if (list.Count == 0) return;
        ticking.Clear();
        ticking.AddRange(list);
        foreach (var t in ticking)
            if (!t.Tick(runtime)) finished.Add(t);
        if (finished.Count == 0) return;
        foreach (var t in finished) list.Remove(t);
        finished.Clear();
    }
}
