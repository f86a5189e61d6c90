using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Window;

/// <summary>
/// The keyboard and mouse of the window as the game's input: Escape is the Back key, Return and Backspace are
/// read held and pressed (Backspace repeats while held), typed characters come in the order typed, and the mouse
/// is placed on the canvas through the letterbox. Files dropped on the window go to <see cref="Dropped"/>.
/// </summary>
public sealed class WindowInput(DesktopWindow window) : IInputSource
{
    private readonly StringBuilder typed = new();

    /// <summary>Called on the main thread with the paths of the files dropped on the window in this frame.</summary>
    public Action<IReadOnlyList<string>>? Dropped { get; set; }

    public void Poll(InputState state)
    {
        state.ClearFrame();
        state.BackDown = Raylib.IsKeyPressed(KeyboardKey.Escape);
        state.ReturnHeld = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        state.ReturnDown = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        state.BackspaceHeld = Raylib.IsKeyDown(KeyboardKey.Backspace);
        state.BackspacePressed = Raylib.IsKeyPressed(KeyboardKey.Backspace);
        state.BackspaceDown = state.BackspacePressed || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        state.Typed = typed.ToString();

        state.Pointer = window.PointerOnCanvas();
        state.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        state.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        state.Wheel = Raylib.GetMouseWheelMove();

        if (Raylib.IsFileDropped()) Dropped?.Invoke(DroppedFiles());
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
