using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Game.Screens;

/// <summary>Two buttons side by side, or the first alone in the middle while the second is hidden.</summary>
public sealed class PairRow : Behaviour
{
    public Element? first, second;
    /// <summary>The left edges of the two side by side, and of the first alone.</summary>
    public float firstX, secondX, aloneX;

    protected override void LateUpdate()
    {
        if (first is null || second is null) return;
        float x = second.ActiveSelf ? firstX : aloneX;
        if (first.TopLeft().X != x) first.MoveTo(x, first.TopLeft().Y);
    }
}
