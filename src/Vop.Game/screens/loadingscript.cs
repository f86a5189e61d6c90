using System.Collections;
using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>A busy indicator that sweeps its image's fill from empty to full and back, turning at each end.</summary>
public sealed class loadingscript : Behaviour
{
    public Image? image;

    private bool firstShowing = true;

    protected override void Start() => StartSequence(CountDown());

    protected override void OnEnable()
    {
        // The first showing is the scene start itself, which Start covers.
        if (firstShowing) { firstShowing = false; return; }
        StartSequence(CountDown());
    }

    public IEnumerator CountDown()
    {
        float step = 0.05f;
        while (true)
        {
            if (image is null) yield break;
            if (image.FillAmount == 1f || image.FillAmount == 0f)
            {
                step = -step;
                image.FillClockwise = !image.FillClockwise;
            }
            yield return Wait.Seconds(0.025f);
            image.FillAmount += step;
        }
    }
}
