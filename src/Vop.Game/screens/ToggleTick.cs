using System.Numerics;
using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Game.Screens;

/// <summary>
/// A tick on a toggle pill while it is on, so the choice shows by more than a shade; the caption moves over to give
/// the tick its room while it shows, and stands in the middle while it does not.
/// </summary>
public sealed class ToggleTick : Behaviour
{
    public Toggle? toggle;
    public Element? tick;
    public Element? caption;
    /// <summary>The pill's air at each end, and the room at its left end that holds the tick.</summary>
    public float side, tickRoom;

    protected override void LateUpdate()
    {
        if (toggle is null || tick is null) return;
        if (tick.ActiveSelf == toggle.IsOn) return;
        tick.SetActive(toggle.IsOn);
        Place();
    }

    /// <summary>The caption's box for the tick as it is now.</summary>
    public void Place()
    {
        if (caption is null || tick is null) return;
        float w = Element.Rect.Size.X, left = tick.ActiveSelf ? tickRoom : side;
        var size = new Vector2(w - left - side, caption.Rect.Size.Y);
        if (caption.Rect.Size == size) return;
        float top = caption.TopLeft().Y;
        caption.Rect.Size = size;
        caption.MoveTo(left, top);
    }
}
