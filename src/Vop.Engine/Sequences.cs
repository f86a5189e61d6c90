using System.Collections;

namespace Vop.Engine;

/// <summary>Something a sequence can wait for: it resumes once IsDone is true.</summary>
public interface IPending
{
    bool IsDone { get; }
}

/// <summary>The waits a timed sequence may yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Waits this many seconds of game time; frozen while the clock speed is 0.</summary>
    public static Wait Seconds(float seconds) => new ForSeconds(seconds, unscaled: false);
    /// <summary>Waits this many seconds of real time, whatever the clock speed.</summary>
    public static Wait Realtime(float seconds) => new ForSeconds(seconds, unscaled: true);
    public static Wait Until(Func<bool> condition) => new ForCondition(condition);
    public static Wait Frames(int frames) => new ForFrames(frames);

    /// <summary>Called once per frame; true when the sequence may go on.</summary>
    internal abstract bool Tick(Clock clock);

    private sealed class ForSeconds(float seconds, bool unscaled) : Wait
    {
        private float remaining = seconds;

        internal override bool Tick(Clock clock)
        {
            remaining -= unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            return remaining <= 1e-5f;
        }
    }

    private sealed class ForCondition(Func<bool> condition) : Wait
    {
        internal override bool Tick(Clock clock) => condition();
    }

    private sealed class ForFrames(int frames) : Wait
    {
        private int remaining = frames;

        internal override bool Tick(Clock clock) => --remaining <= 0;
    }
}

/// <summary>A started timed sequence; pass it to StopSequence, or yield it to wait for it to finish.</summary>
public sealed class SequenceHandle : IPending
{
    internal SequenceHandle(Sequence sequence) => Sequence = sequence;

    internal Sequence Sequence { get; }

    public bool IsDone => Sequence.IsFinished;
}

internal sealed class Sequence
{
    private readonly Stack<IEnumerator> stack = new();

    public Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
        Handle = new SequenceHandle(this);
    }

    public Behaviour Owner { get; }
    public SequenceHandle Handle { get; }
    public bool IsFinished { get; private set; }
    /// <summary>What the sequence waits for before its next step; null means the next frame.</summary>
    public object? Waiting { get; set; }
    public long ResumeAfterFrame { get; set; }

    public Stack<IEnumerator> Stack => stack;

    public void Finish()
    {
        IsFinished = true;
        stack.Clear();
        Waiting = null;
    }
}

/// <summary>Runs the steps of timed sequences once a frame, after Update.</summary>
internal sealed class Scheduler(Runtime runtime)
{
    private static readonly Predicate<Sequence> IsFinished = s => s.IsFinished;
    private readonly List<Sequence> resuming = [];

    /// <summary>True when the wait is over this frame.</summary>
    private bool Ready(Sequence s)
    {
        switch (s.Waiting)
        {
            case null: return true;
            case Wait w: return w.Tick(runtime.Clock);
            case Task t: return t.IsCompleted;
            case IPending p: return p.IsDone;
            default: return true;
        }
    }

    public void ResumeAll(IReadOnlyList<Behaviour> behaviours)
    {
        // By index: an enumerator of the interface would be a new object every frame.
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.Sequences.Count == 0 || !b.IsLive || b.Destroyed) continue;
            // A step may start or stop sequences of the same behaviour: walk a copy.
            resuming.Clear();
            resuming.AddRange(b.Sequences);
            foreach (var s in resuming)
            {
                if (s.IsFinished || !b.IsLive) continue;
                // A sequence started or resumed in this frame's Update does not step again in the same frame.
                if (s.ResumeAfterFrame >= runtime.Clock.FrameCount) continue;
                if (!Ready(s)) continue;
                RunStep(s, firstStep: false);
            }
            b.Sequences.RemoveAll(IsFinished);
        }
    }

    /// <summary>Moves the sequence on until it yields a wait that is not over, or ends.</summary>
    public void RunStep(Sequence s, bool firstStep)
    {
        s.ResumeAfterFrame = runtime.Clock.FrameCount;
        s.Waiting = null;
        while (!s.IsFinished && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                s.Finish();
                runtime.Fail(new InvalidOperationException($"Sequence of {s.Owner.GetType().Name} on {s.Owner.Element.Name} failed: {e.Message}", e));
                return;
            }
            if (s.IsFinished) return;
            if (!moved)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.Finish(); return; }
                continue; // the parent goes on at once
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue; // a nested sequence starts at once
                case SequenceHandle handle when handle.Sequence == s:
                    throw new InvalidOperationException("A sequence cannot wait for itself");
                case null:
                case Wait:
                case Task:
                case IPending:
                    s.Waiting = yielded;
                    // A condition already met, a finished task or request: go on next frame as usual.
                    return;
                default:
                    runtime.Fail(new InvalidOperationException($"Sequence of {s.Owner.GetType().Name} yielded an unknown value {yielded}"));
                    s.Finish();
                    return;
            }
        }
    }
}
