using System.Numerics;
using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>
/// Makes a flower field lively: a flower that lights up pops (a quick swell and settle) with a honey halo
/// spreading from it. It only watches the flowers' colours, so whatever lights them gets the effect.
/// </summary>
public sealed class FlowerPop : Behaviour
{
    public const float PopSeconds = 0.45f;

    /// <summary>The flowers, and for each the halo drawn behind it (hidden while it does not play).</summary>
    public Image[] flowers = [];
    public Image[] halos = [];

    private bool[] lit = [];
    private float[] age = [];

    protected override void Start()
    {
        lit = new bool[flowers.Length];
        age = new float[flowers.Length];
        for (int i = 0; i < flowers.Length; i++)
        {
            lit[i] = IsLit(flowers[i]);
            age[i] = PopSeconds;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Runtime.Clock.DeltaTime;
        for (int i = 0; i < flowers.Length; i++)
        {
            bool now = IsLit(flowers[i]);
            if (now && !lit[i]) age[i] = 0;
            if (!now) age[i] = PopSeconds;
            lit[i] = now;
            if (age[i] >= PopSeconds)
            {
                Settle(i);
                continue;
            }
            age[i] = MathF.Min(PopSeconds, age[i] + dt);
            float u = age[i] / PopSeconds;
            float swell = 1 + 0.38f * MathF.Sin(MathF.PI * u) * (1 - 0.4f * u);
            flowers[i].Element.Transform.Scale = new Vector3(swell, swell, 1);
            if (i < halos.Length)
            {
                var halo = halos[i];
                halo.Element.SetActive(true);
                float grow = 0.7f + 1.3f * u;
                halo.Element.Transform.Scale = new Vector3(grow, grow, 1);
                halo.Color = halo.Color.WithAlpha(0.75f * (1 - u));
            }
        }
    }

    private void Settle(int i)
    {
        var t = flowers[i].Element.Transform;
        if (t.Scale.X != 1) t.Scale = Vector3.One;
        if (i < halos.Length && halos[i].Element.ActiveSelf) halos[i].Element.SetActive(false);
    }

    private static bool IsLit(Image flower) => flower.Color.A > 0.99f && flower.Color.R > 0.99f;
}
