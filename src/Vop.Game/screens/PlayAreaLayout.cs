using System.Numerics;
using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Game.Screens;

/// <summary>
/// Makes room in the play area for larger text: as the player's text size grows, the word display grows by
/// <see cref="GrowthPerStep"/> units a step of 25 %, the controls under it move down, and the list of words so far
/// (and the sentence over it) gives up the same height, so everything stays on the canvas.
/// </summary>
public sealed class PlayAreaLayout : Behaviour
{
    /// <summary>How much taller the word display gets at 150 % than at 100 %.</summary>
    public const float GrowthAtLargest = 33, GrowthPerStep = GrowthAtLargest / 2;

    private readonly record struct Placed(Element Element, Vector2 TopLeft, Vector2 Size, float Moves, float Grows);

    private readonly List<Placed> parts = [];
    private int applied = -1;

    /// <summary>An element that moves down by <paramref name="moves"/> and grows by <paramref name="grows"/> times the growth.</summary>
    public void Add(Element element, float moves, float grows)
    {
        parts.RemoveAll(p => p.Element == element);
        parts.Add(new Placed(element, element.TopLeft(), element.Rect.Size, moves, grows));
        // A child is placed from its parent's middle: when the parent changes height, the child keeps its top-left
        // (a heading stays at the top of its card) unless it is given a place of its own.
        if (grows == 0) return;
        foreach (var child in element.Children)
            if (!parts.Exists(p => p.Element == child)) parts.Add(new Placed(child, child.TopLeft(), child.Rect.Size, 0, 0));
    }

    protected override void LateUpdate()
    {
        if (applied == Runtime.Display.Version) return;
        applied = Runtime.Display.Version;
        float growth = (Runtime.Display.TextScale - 1) / 0.25f * GrowthPerStep;
        foreach (var p in parts)
        {
            p.Element.Rect.Size = p.Size with { Y = p.Size.Y + p.Grows * growth };
            p.Element.MoveTo(p.TopLeft.X, p.TopLeft.Y + p.Moves * growth);
        }
    }
}
