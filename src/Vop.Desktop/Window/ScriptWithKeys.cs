using Vop.Engine;

namespace Vop.Desktop.Window;

/// <summary>
/// The input of a script played in a window: a frame the script acts in is the script's alone; in the frames
/// between (while it waits) the window's keyboard works as it does in play, so keys pressed then reach the game.
/// The pointer stays the script's throughout, so a mouse resting over the window changes nothing in its shots.
/// </summary>
public sealed class ScriptWithKeys(ScriptedInput script, WindowInput window) : IInputSource
{
    public void Poll(InputState state)
    {
        if (script.Pending > 0)
        {
            script.Poll(state);
            return;
        }
        var pointer = state.Pointer;
        window.Poll(state);
        state.Pointer = pointer;
        state.PointerPressed = state.PointerHeld = state.PointerReleased = false;
        state.Wheel = 0;
    }
}
