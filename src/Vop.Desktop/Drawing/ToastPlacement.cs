namespace Vop.Desktop.Drawing;

/// <summary>
/// Where a toast sits: as near its usual place above the bottom edge as it can be without covering any text on the
/// screen (labels, buttons, toggles, text inputs, other toasts), looking up and down alike; a screen with no such room at all
/// gets it as near its usual place as it can be clear of the other toasts, so two notices never cover each other.
/// </summary>
public static class ToastPlacement
{
    /// <summary>Room kept between a toast and the text next to it.</summary>
    public const float Gap = 6;
    /// <summary>Nearest distance a toast keeps from the canvas's top and bottom edges.</summary>
    public const float Edge = 12;

    /// <summary>The top of a toast of this size, centred at x, whose usual top is <paramref name="preferredTop"/>.</summary>
    /// <param name="toasts">The toasts up already (also among <paramref name="taken"/>): kept clear of when nothing else can be.</param>
    public static float Top(IReadOnlyList<Box> taken, float x, float w, float h, float preferredTop, float canvasHeight, IReadOnlyList<Box>? toasts = null)
    {
        if (Nearest(taken, x, w, h, preferredTop, canvasHeight) is { } clear) return clear;
        return toasts is { Count: > 0 } ? Nearest(toasts, x, w, h, preferredTop, canvasHeight) ?? preferredTop : preferredTop;
    }

    /// <summary>The clear place nearest the usual one; null when there is none.</summary>
    private static float? Nearest(IReadOnlyList<Box> taken, float x, float w, float h, float preferredTop, float canvasHeight)
    {
        // The nearest clear place is the usual one, or one that touches the gap above or below something in the way.
        float highest = Edge, lowest = canvasHeight - Edge - h;
        float best = preferredTop, bestDistance = float.MaxValue;
        void Try(float top)
        {
            float distance = MathF.Abs(top - preferredTop);
            if (top < highest || top > lowest || distance >= bestDistance) return;
            if (!Clear(taken, new Box(x, top, w, h))) return;
            best = top;
            bestDistance = distance;
        }
        Try(preferredTop);
        for (int i = 0; i < taken.Count && bestDistance > 0; i++)
        {
            Try(taken[i].Bottom + Gap);
            Try(taken[i].Y - Gap - h);
        }
        Try(highest);
        Try(lowest);
        return bestDistance < float.MaxValue ? best : null;
    }

    private static bool Clear(IReadOnlyList<Box> taken, Box toast)
    {
        for (int i = 0; i < taken.Count; i++)
        {
            var t = taken[i];
            if (t.W <= 0 || t.H <= 0) continue;
            if (toast.X < t.Right + Gap && t.X - Gap < toast.Right && toast.Y < t.Bottom + Gap && t.Y - Gap < toast.Bottom) return false;
        }
        return true;
    }
}
