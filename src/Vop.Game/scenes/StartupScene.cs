using System.Numerics;
using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The start-up scene: sky, the mascot, the title, a busy ring and the status line, with the content loader that
/// takes the game to its first real scene. The resource package is not open yet, so the mascot is the app's own
/// splash picture or, without one, drawn from plain shapes. When the start-up gives up, the ring goes, the status
/// line moves up into a card, and the card offers "Close" (and "Try again" when the network may be at fault).
/// </summary>
public static class StartupScene
{
    public const string Name = "startup";
    public const float Width = 480f, Height = 800f;


    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.CreateRoot("Canvas");
        Place(canvas, new Vector2(Width / 2, Height / 2), new Vector2(Width, Height));

        var sky = Box(canvas, "Background", Vector2.Zero, new Vector2(Width, Height), SkyTop);
        sky.GetComponent<Image>()!.Gradient = SkyBottom;

        var splash = canvas.Child("Splash");
        Place(splash, new Vector2(0, -140), new Vector2(260, 260));
        if (Services.AppResources.LoadPicture("image/splash") is { } picture)
        {
            var image = splash.AddComponent<Image>();
            image.Picture = picture;
            image.PreserveAspect = true;
            splash.AddComponent<splashscreen>().GameImage = image;
        }
        else
        {
            DrawBee(splash);
        }

        var title = canvas.Child("Title");
        Place(title, new Vector2(0, 60), new Vector2(400, 100));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "Vop";
        titleLabel.FontSize = 84;
        titleLabel.Bold = true;
        titleLabel.Color = Ink;

        var ring = canvas.Child("LoadingCircle");
        Place(ring, new Vector2(0, 220), new Vector2(64, 64));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = Color.White;
        // Without the app's ring picture the indicator is a sweeping disc.
        if (Services.AppResources.LoadPicture("image/ring") is { } ringPicture) ringImage.Picture = ringPicture;
        else ringImage.Ellipse = true;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 0.1f;
        var spinner = ring.AddComponent<LoadingCircle>();
        spinner.image = ringImage;
        spinner.rectComponent = ring;

        // Drawn before the status line, so the line shows on the card when it moves up into it.
        var failure = Box(canvas, "pnlFailure", new Vector2(0, 255), new Vector2(440, 250), Color.White);
        var card = failure.GetComponent<Image>()!;
        card.CornerRadius = 26;
        card.Shadow = true;
        var retry = Button(failure, "btnRetry", "Try again", Blue);
        var close = Button(failure, "btnClose", "Close", Orange);
        failure.SetActive(false);

        var status = canvas.Child("loadtext");
        Place(status, new Vector2(0, StatusY), new Vector2(400, 60));
        var statusLabel = status.AddComponent<Label>();
        statusLabel.RichText = true;
        statusLabel.FontSize = 22;
        statusLabel.Color = Ink;
        statusLabel.Wrap = true;

        var loader = canvas.Child("AssetBundleManager").AddComponent<AssetBundleManager>();
        loader.loadtext = statusLabel;
        loader.btnRetry = retry;
        loader.btnClose = close;
        loader.animFailure = FailureAnimator(canvas);
    }

    private const float StatusY = 300, FailedStatusY = 207, ButtonsY = 63;

    /// <summary>
    /// "failed" and "failedRetry" stop the ring, move the status line up into the card and show the card with one
    /// button or two; "retry" puts everything back as it was.
    /// </summary>
    private static Animator FailureAnimator(Element canvas)
    {
        var animator = canvas.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.AddState(new AnimationClip("busy", 0));
        AnimationClip Failed(string name, float closeX) => new AnimationClip(name, 0.3f)
            .Add(AnimProperty.Active, "LoadingCircle", new Key(0, 0))
            .Add(AnimProperty.Active, "pnlFailure", new Key(0, 1))
            .Add(AnimProperty.Alpha, "pnlFailure", new Key(0, 0), new Key(0.3f, 1, Ease.EaseOut))
            .Add(AnimProperty.PositionY, "loadtext", new Key(0, StatusY, Ease.EaseOut), new Key(0.3f, FailedStatusY))
            .Add(AnimProperty.PositionX, "pnlFailure/btnClose", new Key(0, closeX))
            .Add(AnimProperty.PositionX, "pnlFailure/btnRetry", new Key(0, -100));
        animator.AddState(Failed("failed", 0));
        animator.AddState(Failed("failedRetry", 100));
        animator.AddState(new AnimationClip("retry", 0)
            .Add(AnimProperty.Active, "LoadingCircle", new Key(0, 1))
            .Add(AnimProperty.Active, "pnlFailure", new Key(0, 0))
            .Add(AnimProperty.PositionY, "loadtext", new Key(0, StatusY)));
        animator.Bind("failed", "failed");
        animator.Bind("failedRetry", "failedRetry");
        animator.Bind("retry", "retry");
        return animator;
    }

    /// <summary>A rounded, shadowed button in the card's lower part, its label in white.</summary>
    private static Button Button(Element card, string name, string text, Color colour)
    {
        var element = Box(card, name, new Vector2(0, ButtonsY), new Vector2(180, 56), colour);
        var image = element.GetComponent<Image>()!;
        image.CornerRadius = 20;
        image.Shadow = true;
        var label = element.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20;
        label.Bold = true;
        label.Color = Color.White;
        return element.AddComponent<Button>();
    }

    /// <summary>A round bee: wings behind a striped body, an eye and a sting.</summary>
    private static void DrawBee(Element splash)
    {
        var wingColour = Color.White.WithAlpha(0.85f);
        Ellipse(splash, "WingBack", new Vector2(-30, -78), new Vector2(90, 110), wingColour);
        Ellipse(splash, "WingFront", new Vector2(34, -84), new Vector2(96, 118), wingColour);
        Ellipse(splash, "Sting", new Vector2(-118, 16), new Vector2(34, 20), Stripe);
        var body = Ellipse(splash, "Body", new Vector2(0, 10), new Vector2(230, 170), Honey);
        body.GetComponent<Image>()!.Shadow = true;
        foreach (var (name, x) in new[] { ("Stripe1", -50f), ("Stripe2", 0f), ("Stripe3", 48f) })
        {
            var stripe = Box(body, name, new Vector2(x, 0), new Vector2(24, 150), Stripe);
            stripe.GetComponent<Image>()!.CornerRadius = 12;
        }
        var eye = Ellipse(body, "Eye", new Vector2(78, -22), new Vector2(34, 34), Color.White);
        Ellipse(eye, "Pupil", new Vector2(4, 2), new Vector2(16, 16), Stripe);
    }

    private static Element Box(Element parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var element = parent.Child(name);
        Place(element, position, size);
        element.AddComponent<Image>().Color = colour;
        return element;
    }

    private static Element Ellipse(Element parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var element = Box(parent, name, position, size, colour);
        element.GetComponent<Image>()!.Ellipse = true;
        return element;
    }

    private static void Place(Element element, Vector2 position, Vector2 size)
    {
        element.Transform.LocalPosition = position;
        element.Rect.Size = size;
    }
}
