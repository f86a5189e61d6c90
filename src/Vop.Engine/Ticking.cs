namespace Vop.Engine;

/// <summary>When in a frame a ticking component moves on.</summary>
public enum TickPhase
{
    /// <summary>After the behaviours' Update and the timed sequences: animators move elements and fire their events.</summary>
    Animate,
    /// <summary>After the animators: effects that follow where things now are (particles, fades).</summary>
    Simulate,
    /// <summary>At the very end of the frame, after its destroys: sources let go of what has finished playing.</summary>
    EndOfFrame,
}

/// <summary>
/// Something the frame loop moves on once a frame, in its phase, in the order it joined. A component that is one
/// joins when it joins a running tree; the runtime needs no list of the kinds that tick.
/// </summary>
public interface ITicking
{
    /// <summary>Read once, when it joins: a kind ticks in one phase.</summary>
    TickPhase Phase { get; }

    /// <summary>Moves on one frame; false once it is finished for good (its element destroyed, its fade over).</summary>
    bool Tick(Runtime runtime);
}
