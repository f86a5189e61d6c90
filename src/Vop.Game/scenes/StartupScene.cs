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

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Canvas();
        canvas.Sky();

        var splash = canvas.Place("Splash", 110, 130, 260, 260);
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

        canvas.Text("Title", 40, 410, 400, 100, "Vop", 84, Ink, bold: true);

        // Without the app's ring picture the indicator is a sweeping disc.
        var ringPicture = Services.AppResources.LoadPicture("image/ring");
        var ringImage = ringPicture is null
            ? canvas.Round("LoadingCircle", 208, 588, 64, 64, Color.White)
            : canvas.Picture("LoadingCircle", 208, 588, 64, 64, ringPicture);
        ringImage.Color = Color.White;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 0.1f;
        var spinner = ringImage.Element.AddComponent<LoadingCircle>();
        spinner.image = ringImage;
        spinner.rectComponent = ringImage.Element;

        // Drawn before the status line, so the line shows on the card when it moves up into it.
        var failure = canvas.Panel("pnlFailure", 20, 530, 440, 250, radius: 26);
        var retry = failure.Button("btnRetry", RetryX, ButtonsY, 180, 56, "Try again", Blue);
        var close = failure.Button("btnClose", CloseAloneX, ButtonsY, 180, 56, "Close", Orange);
        failure.SetActive(false);

        var status = canvas.Text("loadtext", 40, StatusY, 400, 60, "", 22, Ink, wrap: true);
        status.RichText = true;

        var loader = canvas.Child("AssetBundleManager").AddComponent<AssetBundleManager>();
        loader.loadtext = status;
        loader.btnRetry = retry;
        loader.btnClose = close;
        loader.animFailure = FailureAnimator(canvas);
    }

    // Top edges of the status line at work and on the card, and the buttons' places on the card.
    private const float StatusY = 670, FailedStatusY = 577, ButtonsY = 160, RetryX = 30, CloseAloneX = 130, CloseBesideX = 230;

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
            .MoveY(canvas, "loadtext", new Key(0, StatusY, Ease.EaseOut), new Key(0.3f, FailedStatusY))
            .MoveX(canvas, "pnlFailure/btnClose", new Key(0, closeX))
            .MoveX(canvas, "pnlFailure/btnRetry", new Key(0, RetryX));
        animator.AddState(Failed("failed", CloseAloneX));
        animator.AddState(Failed("failedRetry", CloseBesideX));
        animator.AddState(new AnimationClip("retry", 0)
            .Add(AnimProperty.Active, "LoadingCircle", new Key(0, 1))
            .Add(AnimProperty.Active, "pnlFailure", new Key(0, 0))
            .MoveY(canvas, "loadtext", new Key(0, StatusY)));
        animator.Bind("failed", "failed");
        animator.Bind("failedRetry", "failedRetry");
        animator.Bind("retry", "retry");
        return animator;
    }

    /// <summary>A round bee: wings behind a striped body, an eye and a sting.</summary>
    private static void DrawBee(Element splash)
    {
        var wingColour = Color.White.WithAlpha(0.85f);
        splash.Round("WingBack", 55, -3, 90, 110, wingColour);
        splash.Round("WingFront", 116, -13, 96, 118, wingColour);
        splash.Round("Sting", -5, 136, 34, 20, Stripe);
        var body = splash.Round("Body", 15, 55, 230, 170, Honey);
        body.Shadow = true;
        foreach (var (name, x) in new[] { ("Stripe1", 53f), ("Stripe2", 103f), ("Stripe3", 151f) })
            body.Element.Box(name, x, 10, 24, 150, Stripe, radius: 12);
        var eye = body.Element.Round("Eye", 176, 46, 34, 34, Color.White);
        eye.Element.Round("Pupil", 13, 11, 16, 16, Stripe);
    }
}
