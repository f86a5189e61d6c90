using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>A spinning ring whose fill grows and shrinks while it turns.</summary>
public sealed class LoadingCircle : Behaviour
{
    public Element? rectComponent;
    public Image? image;
    public float rotatespeed = 200f;
    public float f;
    public float i = 0.02f;

    protected override void Awake()
    {
        rectComponent ??= Element;
        image ??= Element.GetComponent<Image>();
    }

    protected override void Update()
    {
        // Turning about +z is anticlockwise as the camera sees it.
        rectComponent!.Transform.Rotate(-rotatespeed * Runtime.Clock.DeltaTime);
        if (f >= 1f || f <= 0f) i = -i;
        if (image is null) return;
        image.FillAmount += i;
        f = image.FillAmount;
    }
}
