using System.Collections;

namespace Vop.Engine;

/// <summary>
/// Game code on an element. The runtime calls, in this order: Awake (once, the first time the element is live),
/// OnEnable (each time it becomes live), Start (once, before its first Update), Update and LateUpdate (every
/// live frame), OnDisable (each time it stops being live), OnDestroy (when it is destroyed).
/// A behaviour's timed sequences stop when it stops being live or is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Set once the frame loop knows the behaviour.</summary>
    internal bool Registered;
    internal bool Awoken;
    internal bool Started;
    internal bool WasLive;
    internal bool Destroyed;
    internal List<Sequence> Sequences = [];

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Call(Lifecycle step)
    {
        switch (step)
        {
            case Lifecycle.Awake: Awake(); break;
            case Lifecycle.OnEnable: OnEnable(); break;
            case Lifecycle.Start: Start(); break;
            case Lifecycle.Update: Update(); break;
            case Lifecycle.LateUpdate: LateUpdate(); break;
            case Lifecycle.OnDisable: OnDisable(); break;
            case Lifecycle.OnDestroy: OnDestroy(); break;
        }
    }

    internal override void ResetForCopy()
    {
        Awoken = Started = WasLive = Destroyed = Registered = false;
        Sequences = [];
    }

    /// <summary>Starts a timed sequence; its first step runs now, before this returns.</summary>
    public SequenceHandle StartSequence(IEnumerator routine)
    {
        var sequence = new Sequence(this, routine);
        if (!IsLive || Element.Runtime is null)
        {
            // As in the common engines, a sequence cannot start on something that is not running.
            Element?.Runtime?.Log($"Sequence not started: {GetType().Name} on {Element?.Name} is not live");
            sequence.Finish();
            return sequence.Handle;
        }
        Sequences.Add(sequence);
        Runtime.Scheduler.RunStep(sequence, firstStep: true);
        return sequence.Handle;
    }

    public void StopSequence(SequenceHandle? handle)
    {
        if (handle is null) return;
        handle.Sequence.Finish();
        Sequences.Remove(handle.Sequence);
    }

    public void StopAllSequences()
    {
        foreach (var s in Sequences.ToArray()) s.Finish();
        Sequences.Clear();
    }
}

/// <summary>The calls a behaviour receives, in the order the runtime makes them.</summary>
internal enum Lifecycle { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }
