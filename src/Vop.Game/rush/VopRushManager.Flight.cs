using System.Collections;
using System.Numerics;
using Vop.Engine;

namespace Vop.Game.Rush;

/// <summary>
/// The rush controller's flower field and the mascot's flight: each right answer lights the flower under the
/// mascot and flies it in a straight line to the next one in a second of game time; near the sides of the field
/// its callout turns to open towards the middle; a full field is cleared and begun again.
/// </summary>
public sealed partial class VopRushManager
{
    public const int FlowerCount = 30;
    /// <summary>How long a flight takes, and the short rest on the flower before play goes on (game time).</summary>
    public const float FlightSeconds = 1f, RestSeconds = 0.1f;

    /// <summary>
    /// The callout turns (its picture mirrored, so it opens to the left) when a flight ends with the mascot right of
    /// <see cref="TurnRightOf"/>, and turns back when one ends left of <see cref="TurnBackLeftOf"/>; in between it
    /// keeps its side. Canvas x of the mascot's centre, worked out from the scene: the callout is 200 wide with its
    /// tail 14 % from its left edge above the mascot's centre, so it stays on the 480-wide canvas (6 to spare) unturned
    /// for x up to 302 and turned for x from 178; the two lines sit just inside those, as far apart as they can.
    /// </summary>
    public const float TurnRightOf = 300, TurnBackLeftOf = 180;

    /// <summary>A flower not reached yet: a dark shadow of itself. A lit one shows its own colours.</summary>
    public static readonly Color Unlit = new(0, 0, 0, 0.5f), Lit = new(1, 1, 1, 1);

    /// <summary>Every flower unlit and the mascot on the first.</summary>
    public void ResetFlowers()
    {
        if (flowers.Length > 0) PlaceVop(0);
        foreach (var flower in flowers) flower.Color = Unlit;
    }

    /// <summary>
    /// A run resumed at a check point shows the field as far as it had come: the flowers of this field before the
    /// count lit and the mascot on the flower of the count.
    /// </summary>
    private void ShowFieldSoFar()
    {
        if (count <= 0 || flowers.Length < FlowerCount) return;
        int reached = count % FlowerCount;
        for (int i = 0; i < reached; i++) flowers[i].Color = Lit;
        PlaceVop(reached);
    }

    /// <summary>The flight to flower p; the last flower of a field has nowhere to fly to.</summary>
    private IEnumerator MoveVop(int p)
    {
        if (p == FlowerCount)
        {
            GetProgress();
            yield break;
        }
        if (isEnd || Vop is null || p >= flowers.Length) yield break;
        float s = 0;
        var start = Vop.Transform.Position;
        var end = flowers[p].Element.Transform.Position;
        yield return null;
        while (true)
        {
            Vop.Transform.Position = Vector2.Lerp(start, end, Math.Clamp(s / 10f, 0, 1));
            s += 10f / FlightSeconds * Runtime.Clock.DeltaTime;
            if (s < 10) yield return null;
            else break;
        }
        yield return Wait.Seconds(RestSeconds);
        TurnCallout(Vop.Transform.Position.X);
        GetProgress();
    }

    /// <summary>The callout opens towards the middle of the field: mirrored right of one line, back left of another.</summary>
    private void TurnCallout(float x)
    {
        if (x > TurnRightOf) SetCalloutTurned(true);
        else if (x < TurnBackLeftOf) SetCalloutTurned(false);
    }

    /// <summary>
    /// Mirrors the callout and, inside it, the text line back again: the bubble's picture opens the other way while
    /// the word still reads left to right.
    /// </summary>
    private void SetCalloutTurned(bool turned)
    {
        float side = turned ? -1 : 1;
        if (callout is not null) callout.Transform.Scale = callout.Transform.Scale with { X = side * MathF.Abs(callout.Transform.Scale.X) };
        if (WordText is not null)
        {
            var t = WordText.Element.Transform;
            t.Scale = t.Scale with { X = side * MathF.Abs(t.Scale.X) };
        }
    }

    /// <summary>The callout is turned (opens to the left of the mascot).</summary>
    public bool CalloutTurned => callout is not null && callout.Transform.Scale.X < 0;

    /// <summary>After a check point: the mascot on the flower of the count, the next word, the clock running. Once per check point.</summary>
    public void SetVopPosition()
    {
        if (!leavingCheckPoint || isEnd) return;
        leavingCheckPoint = false;
        if (flowers.Length == FlowerCount) PlaceVop(count % FlowerCount);
        SetWord();
        StartClock();
    }

    /// <summary>
    /// Puts the mascot on a flower without a flight (a new field, a check point left): the callout takes the side
    /// of that place at once, or a turned callout would open off the screen from the field's left edge.
    /// </summary>
    private void PlaceVop(int flower)
    {
        if (Vop is null) return;
        Vop.Transform.Position = flowers[flower].Element.Transform.Position;
        TurnCallout(Vop.Transform.Position.X);
    }

    private void StopFlight()
    {
        StopSequence(flightTask);
        flightTask = null;
    }
}
