using System.Numerics;

namespace Vop.Engine;

/// <summary>What the player did this frame, in logical canvas coordinates (480×800, y down).</summary>
public sealed class InputState
{
    /// <summary>The device Back key went down this frame (Escape on the desktop).</summary>
    public bool BackDown { get; set; }
    public bool ReturnHeld { get; set; }
    public bool ReturnDown { get; set; }
    public bool BackspaceHeld { get; set; }
    /// <summary>Backspace went down this frame, or the system's key repeat sent it again while held.</summary>
    public bool BackspaceDown { get; set; }
    /// <summary>Backspace went down this frame: the press itself, never the system's repeat.</summary>
    public bool BackspacePressed { get; set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string Typed { get; set; } = "";
    public Vector2 Pointer { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerReleased { get; set; }
    /// <summary>How far the mouse wheel turned this frame, in notches: positive away from the player (scroll up).</summary>
    public float Wheel { get; set; }

    /// <summary>The player did something this frame: a key, a letter, a press held or let go, the wheel (not counting the pointer's moves).</summary>
    public bool AnyAction => BackDown || ReturnHeld || ReturnDown || BackspaceHeld || BackspaceDown || Typed.Length > 0
        || PointerPressed || PointerHeld || PointerReleased || Wheel != 0;

    public void ClearFrame()
    {
        BackDown = ReturnDown = BackspaceDown = BackspacePressed = false;
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        Typed = "";
    }
}

/// <summary>Fills the runtime's input once per frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Input fed by code: each queued action runs at the poll of one frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> frames = new();

    public void Enqueue(Action<InputState> frame) => frames.Enqueue(frame);

    /// <summary>A press and release at one point in the next frame.</summary>
    public void Click(Vector2 at) => Enqueue(s =>
    {
        s.Pointer = at;
        s.PointerPressed = true;
        s.PointerReleased = true;
    });

    public void Type(string text) => Enqueue(s => s.Typed = text);
    /// <summary>The wheel turned by this many notches with the pointer at a point, in the next frame.</summary>
    public void Scroll(Vector2 at, float notches) => Enqueue(s =>
    {
        s.Pointer = at;
        s.Wheel = notches;
    });
    /// <summary>A press held and moved from one point to another over the frames, then released there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        Enqueue(s => { s.Pointer = from; s.PointerPressed = true; s.PointerHeld = true; });
        for (int i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)frames);
            bool last = i == frames;
            Enqueue(s => { s.Pointer = at; s.PointerHeld = !last; s.PointerReleased = last; });
        }
    }
    public void Back() => Enqueue(s => s.BackDown = true);
    public void Return() => Enqueue(s => { s.ReturnDown = true; s.ReturnHeld = true; });
    public void Backspace() => Enqueue(s => { s.BackspaceDown = true; s.BackspacePressed = true; s.BackspaceHeld = true; });

    public int Pending => frames.Count;

    public void Poll(InputState state)
    {
        state.ClearFrame();
        state.ReturnHeld = false;
        state.BackspaceHeld = false;
        state.PointerHeld = false;
        if (frames.TryDequeue(out var frame)) frame(state);
    }
}
