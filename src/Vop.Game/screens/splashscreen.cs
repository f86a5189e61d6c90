using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>Fades the splash picture in when the start-up scene opens.</summary>
public sealed class splashscreen : Behaviour
{
    public Image? GameImage;
    public float TimeToFadeIn = 1f;

    protected override void Start() => FadeIn();

    public void FadeIn()
    {
        if (GameImage is null) return;
        GameImage.Color = GameImage.Color.WithAlpha(0);
        GameImage.FadeAlpha(1f, TimeToFadeIn);
    }
}
