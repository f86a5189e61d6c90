using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Window;

/// <summary>
/// The keyboard and mouse of the window as the game's input: Escape is the Back key, Return (the keypad's Enter
/// too), Backspace, Tab, Space and the arrows are read pressed, Return, Backspace and Shift held (Backspace repeats
/// while held), typed characters come in the order typed, and the mouse is placed on the canvas through the
/// letterbox (a click shorter than a frame, as a touchpad's tap is, counts too). Files dropped on the window go to
/// <see cref="Dropped"/>.
/// Presses come from raylib's queue of key presses, not from the keys' state from frame to frame: a key pressed and
/// let go between two frames leaves no trace in its state, but its press is in the queue. A key pressed twice before
/// one frame has its second press in the next frame, so each press reaches the game once.
/// </summary>
public sealed class WindowInput(DesktopWindow window) : IInputSource
{
    private readonly StringBuilder typed = new();
    private static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.Backspace, KeyboardKey.Tab, KeyboardKey.Space,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    ];
    /// <summary>Presses of each of <see cref="Keys"/> not yet given to a frame.</summary>
    private readonly int[] pending = new int[Keys.Length];

    /// <summary>Called on the main thread with the paths of the files dropped on the window in this frame.</summary>
    public Action<IReadOnlyList<string>>? Dropped { get; set; }

    public void Poll(InputState state)
    {
        state.ClearFrame();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // F11 is the window's own: full screen and back.
            if (key == KeyboardKey.F11) window.ToggleFullscreen();
            int at = Array.IndexOf(Keys, key == KeyboardKey.KpEnter ? KeyboardKey.Enter : key);
            if (at >= 0) pending[at]++;
        }
        state.BackDown = Take(KeyboardKey.Escape);
        state.ReturnDown = Take(KeyboardKey.Enter);
        state.ReturnHeld = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        state.BackspacePressed = Take(KeyboardKey.Backspace);
        state.BackspaceHeld = Raylib.IsKeyDown(KeyboardKey.Backspace);
        state.BackspaceDown = state.BackspacePressed || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        state.TabDown = Take(KeyboardKey.Tab);
        state.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        state.SpaceDown = Take(KeyboardKey.Space);
        state.LeftDown = Take(KeyboardKey.Left);
        state.RightDown = Take(KeyboardKey.Right);
        state.UpDown = Take(KeyboardKey.Up);
        state.DownDown = Take(KeyboardKey.Down);

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        state.Typed = typed.ToString();

        state.Pointer = window.PointerOnCanvas();
        state.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A click that came and went between two frames (a touchpad's tap): pressed and let go in this one.
        if (window.LeftPressesPolled > 0 && !state.PointerPressed && !state.PointerHeld)
            state.PointerPressed = state.PointerReleased = true;
        state.Wheel = Raylib.GetMouseWheelMove();

        if (Raylib.IsFileDropped()) Dropped?.Invoke(DroppedFiles());
    }

    /// <summary>One press of the key for this frame, if one is waiting.</summary>
    private bool Take(KeyboardKey key)
    {
        int at = Array.IndexOf(Keys, key);
        if (pending[at] == 0) return false;
        pending[at]--;
        return true;
    }

    private static unsafe string[] DroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
            return paths.Where(p => p.Length > 0).ToArray();
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
