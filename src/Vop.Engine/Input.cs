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
    /// <summary>Tab went down this frame; with <see cref="ShiftHeld"/> it steps backwards.</summary>
    public bool TabDown { get; set; }
    public bool ShiftHeld { get; set; }
    /// <summary>The space bar went down this frame (its character, a space, also comes in <see cref="Typed"/>).</summary>
    public bool SpaceDown { get; set; }
    /// <summary>An arrow key went down this frame.</summary>
    public bool LeftDown { get; set; }
    public bool RightDown { get; set; }
    public bool UpDown { get; set; }
    public bool DownDown { get; set; }

    /// <summary>The player did something this frame: a key, a letter, a press held or let go, the wheel (not counting the pointer's moves).</summary>
    public bool AnyAction => BackDown || ReturnHeld || ReturnDown || BackspaceHeld || BackspaceDown || Typed.Length > 0
        || TabDown || SpaceDown || LeftDown || RightDown || UpDown || DownDown
        || PointerPressed || PointerHeld || PointerReleased || Wheel != 0;

    public void ClearFrame()
    {
        ClearKeysDown();
        PointerPressed = PointerReleased = false;
        Wheel = 0;
    }

    /// <summary>No key went down this frame and nothing was typed: something above the game took them.</summary>
    public void ClearKeysDown()
    {
        BackDown = ReturnDown = BackspaceDown = BackspacePressed = false;
        TabDown = SpaceDown = LeftDown = RightDown = UpDown = DownDown = false;
        Typed = "";
    }

    /// <summary>No key went down and none is held.</summary>
    public void ClearKeys()
    {
        ClearKeysDown();
        ReturnHeld = BackspaceHeld = ShiftHeld = false;
    }

    /// <summary>Takes the space bar's press and its one space from what was typed, as its one receiver has used it.</summary>
    public void TakeSpace()
    {
        SpaceDown = false;
        int at = Typed.IndexOf(' ');
        if (at >= 0) Typed = Typed.Remove(at, 1);
    }
}

/// <summary>The way an arrow key points.</summary>
public enum Arrow { Left, Right, Up, Down }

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
    /// <summary>Tab, or Shift+Tab, in the next frame.</summary>
    public void Tab(bool shift = false) => Enqueue(s => { s.TabDown = true; s.ShiftHeld = shift; });
    /// <summary>The space bar in the next frame: its press and its character, as a keyboard sends both.</summary>
    public void Space() => Enqueue(s => { s.SpaceDown = true; s.Typed = " "; });
    public void Press(Arrow arrow) => Enqueue(s =>
    {
        switch (arrow)
        {
            case Arrow.Left: s.LeftDown = true; break;
            case Arrow.Right: s.RightDown = true; break;
            case Arrow.Up: s.UpDown = true; break;
            case Arrow.Down: s.DownDown = true; break;
        }
    });

    public int Pending => frames.Count;

    public void Poll(InputState state)
    {
        state.ClearFrame();
        state.ClearKeys();
        state.PointerHeld = false;
        if (frames.TryDequeue(out var frame)) frame(state);
    }
}
