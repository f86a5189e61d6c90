using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>
/// A speech bubble that is there only while it has something to say: its element fades in while its line has
/// text and out while the line is empty or a panel that covers it (an overlay over the bubble's field) is shown.
/// </summary>
public sealed class BubbleFade : Behaviour
{
    public Label? line;
    /// <summary>While this is shown, the bubble stays away.</summary>
    public Element? coveredBy;
    /// <summary>How fast the alpha moves, per second of real time.</summary>
    public float rate = 7;

    protected override void LateUpdate()
    {
        if (line is null) return;
        float target = line.Text.Length > 0 && coveredBy is not { ActiveSelf: true } ? 1 : 0;
        float alpha = Element.Alpha;
        if (alpha == target) return;
        float step = rate * Runtime.Clock.UnscaledDeltaTime;
        Element.Alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
    }
}
