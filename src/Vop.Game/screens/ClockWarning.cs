using System.Numerics;
using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>
/// The clock's pill turns warm and beats once a second while the read-out ("mm:ss") is at the warning time or
/// below, so the last seconds are felt as well as heard.
/// </summary>
public sealed class ClockWarning : Behaviour
{
    /// <summary>The read-out watched, and the seconds from which it warns.</summary>
    public Label? clock;
    public int warnFrom = 20;
    public Image? pill;
    public Color calm = Color.White, warning = new(1f, 0.86f, 0.84f, 1f);
    public Color calmText, warningText = new(0.82f, 0.18f, 0.16f, 1f);

    private float beat;

    protected override void Start() => calmText = clock?.Color ?? calmText;

    protected override void LateUpdate()
    {
        if (clock is null) return;
        bool warn = Warns(clock.Text, warnFrom);
        pill?.Color = warn ? warning : calm;
        clock.Color = warn ? warningText : calmText;
        if (!warn)
        {
            beat = 0;
            if (Element.Transform.Scale.X != 1) Element.Transform.Scale = Vector3.One;
            return;
        }
        beat = (beat + Runtime.Clock.DeltaTime) % 1f;
        float s = 1 + 0.08f * MathF.Max(0, 1 - beat / 0.25f);
        Element.Transform.Scale = new Vector3(s, s, 1);
    }

    /// <summary>True for a read-out "00:ss" with ss at most the warning seconds (no minutes left).</summary>
    public static bool Warns(string text, int from)
    {
        if (text.Length != 5 || text[0] != '0' || text[1] != '0' || text[2] != ':') return false;
        int tens = text[3] - '0', ones = text[4] - '0';
        if (tens is < 0 or > 9 || ones is < 0 or > 9) return false;
        return tens * 10 + ones <= from;
    }
}
