using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>A tick on a toggle pill while it is on, so the choice shows by more than a shade.</summary>
public sealed class ToggleTick : Behaviour
{
    public Toggle? toggle;
    public Element? tick;

    protected override void LateUpdate()
    {
        if (toggle is null || tick is null) return;
        if (tick.ActiveSelf != toggle.IsOn) tick.SetActive(toggle.IsOn);
    }
}
