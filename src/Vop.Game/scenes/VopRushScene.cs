using System.Numerics;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Rush;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The rush scene "VopRush": over a meadow, 30 flowers on a winding path from the bottom left to the top right,
/// the mascot with its speech callout, the clock, the word count and the best along the top, the start countdown,
/// the check-point overlay with its praise, the typed word with the listen control and the keyboard; around a run
/// the dialogue with the mascot and the run's result, the pause box, the settings and the voice settings. The strip of the banner
/// advertisement at the top (56 units) is kept clear.
/// </summary>
public static class VopRushScene
{
    public const string Name = "VopRush";
    /// <summary>Nothing of the scene's own is drawn above this line: the banner advertisement's strip.</summary>
    public const float Top = 56;

    // The play area from top to bottom: the counters, the field, the typed word, the keyboard.
    public const float HudY = Top + 4, HudHeight = 48;
    public const float FieldY = 112, FieldHeight = 408;
    public const float InputY = 526, InputHeight = 48;
    public const float KeyboardY = 582;

    /// <summary>The flowers' size and the rows of the path, as canvas y of the flowers' centres.</summary>
    public const float FlowerSize = 46;
    public const float TopRowY = 283, BottomRowY = 494;
    public const int Rows = 5;
    /// <summary>The first and last flowers of each row, canvas x of their centres.</summary>
    public const float RowLeft = 72, RowRight = 408;

    /// <summary>The callout: its size (the picture's shape), and where its tail tip is, as fractions of it.</summary>
    public const float CalloutWidth = 200, CalloutHeight = 125, TailX = 0.14f, TailY = 0.98f;
    /// <summary>The mascot's picture hovers this far above the flower it is on; the callout's tail touches its head.</summary>
    public const float MascotSize = 58, HoverAbove = 20, TailAboveFlower = 44;

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static Picture? Art(string name) => Content.Package?.Load<Picture>(name);

    private static void Build(Scene scene)
    {
        scene.AdsManager();
        var canvas = scene.Canvas();
        Backdrop(canvas);

        var manager = canvas.Child("VopRushManager").AddComponent<VopRushManager>();
        manager.am = canvas.SoundChannels();

        manager.GameControls = BuildPlayArea(canvas, manager);
        manager.GameIntro = BuildIntro(canvas, manager);
        manager.msg = canvas.MessageBox();
        var voices = SpeechPanels.VoiceSettings(canvas);
        manager.pnlTTS = voices.Element;
        var settings = SettingsPanel.Build(canvas, manager.am, difficulty: false, voices);
        manager.GameControls.FindChild("btnSettings")!.GetComponent<Button>()!.AddListener(settings.ShowSetting);
    }

    /// <summary>The sky with its clouds over the whole canvas (a gradient without the package).</summary>
    private static void Backdrop(Element canvas)
    {
        if (Art("sky") is { } sky) canvas.Picture("Background", 0, 0, SceneKit.Width, SceneKit.Height, sky).PreserveAspect = false;
        else canvas.Sky();
    }

    // ---------- the play area ----------

    private static Element BuildPlayArea(Element canvas, VopRushManager manager)
    {
        var play = canvas.Place("GameControls", 0, 0, SceneKit.Width, SceneKit.Height);
        BuildHud(play, manager);
        BuildField(play, manager);
        BuildTyping(play, manager);
        play.SetActive(false);
        return play;
    }

    /// <summary>The pause and settings controls, then the clock, the words so far and the best, each on a white pill with its picture.</summary>
    private static void BuildHud(Element play, VopRushManager manager)
    {
        play.IconButton("btnPause", 14, HudY + 3, 42, 42, Art("icon_pause"), Blue).AddListener(manager.Pause);
        play.IconButton("btnSettings", 62, HudY + 3, 42, 42, Art("icon_settings"), Blue);

        var clock = Pill(play, "ClockPill", 112, 132, "clock", Blue);
        manager.txtTime2 = clock.Element.Text("txtTime2", 42, 0, 86, HudHeight, VopRushManager.ClockText(VopRushManager.RunTime), 27, Ink, bold: true);
        var warning = clock.Element.AddComponent<ClockWarning>();
        warning.clock = manager.txtTime2;
        warning.pill = clock;

        // A number over its caption: the two boxes do not meet, so each grows with the text size inside its own.
        var words = Pill(play, "CountPill", 252, 100, "flower", Honey);
        manager.txtCount = words.Element.Text("txtCount", 42, 1, 54, 27, "0", 23, Ink, bold: true);
        words.Element.Text("CountCaption", 42, 29, 54, 16, "words", 12, Muted);

        var best = Pill(play, "BestPill", 360, 106, "trophy", Orange);
        manager.txtHighScore = best.Element.Text("txtHighScore", 42, 1, 60, 27, "0", 23, Ink, bold: true);
        best.Element.Text("BestCaption", 42, 29, 60, 16, "best", 12, Muted);
    }

    private static Image Pill(Element play, string name, float x, float w, string icon, Color fallback)
    {
        var pill = play.Box(name, x, HudY, w, HudHeight, Color.White, HudHeight / 2);
        pill.Shadow = true;
        var picture = pill.Element.Picture(name + "Icon", 5, 7, 34, 34, Art(icon));
        if (picture.Picture is null)
        {
            picture.Color = fallback;
            picture.Ellipse = true;
        }
        return pill;
    }

    // ---------- the flower field ----------

    /// <summary>
    /// The centres of the 30 flowers on the canvas: five rows of six, evenly spaced, from the bottom left, the first
    /// row to the right, the next back to the left, and so on upwards, the rows joined at their ends.
    /// </summary>
    public static Vector2[] FlowerPoints()
    {
        int perRow = VopRushManager.FlowerCount / Rows;
        float gap = (BottomRowY - TopRowY) / (Rows - 1), step = (RowRight - RowLeft) / (perRow - 1);
        var points = new Vector2[VopRushManager.FlowerCount];
        for (int i = 0; i < points.Length; i++)
        {
            int row = i / perRow, along = i % perRow;
            float x = row % 2 == 0 ? RowLeft + along * step : RowRight - along * step;
            points[i] = new Vector2(x, BottomRowY - row * gap);
        }
        return points;
    }

    private static void BuildField(Element play, VopRushManager manager)
    {
        var field = play.Place("FlowerField", 0, FieldY, SceneKit.Width, FieldHeight);
        Meadow(field);

        var points = FlowerPoints();
        Trail(field, points);
        var halos = new Image[points.Length];
        var flowers = new Image[points.Length];
        var flowerPicture = Art("flower");
        for (int i = 0; i < points.Length; i++)
        {
            var at = points[i] - new Vector2(0, FieldY);
            halos[i] = field.Round("halo" + i, at.X - FlowerSize / 2, at.Y - FlowerSize / 2, FlowerSize, FlowerSize, Honey.WithAlpha(0));
            halos[i].Element.SetActive(false);
            var flower = field.Picture("flower" + i, at.X - FlowerSize / 2, at.Y - FlowerSize / 2, FlowerSize, FlowerSize, flowerPicture);
            if (flowerPicture is null)
            {
                flower.Ellipse = true;
                flower.Shadow = true;
            }
            flower.Color = VopRushManager.Unlit;
            flowers[i] = flower;
        }
        manager.flowers = flowers;
        var pop = field.AddComponent<FlowerPop>();
        pop.flowers = flowers;
        pop.halos = halos;

        var bubble = BuildMascot(field, manager, points[0] - new Vector2(0, FieldY));
        BuildCountdown(field, manager);
        // The check point says it all on its own card: the callout steps back while the card is up.
        bubble.coveredBy = BuildCheckPoint(field, manager);
    }

    /// <summary>Two green hills, the far one paler, filling the lower part of the field.</summary>
    private static void Meadow(Element field)
    {
        var meadow = field.Place("Meadow", 0, 0, SceneKit.Width, FieldHeight);
        meadow.ClipsChildren = true;
        var far = meadow.Round("FarHill", -140, 128, 760, 420, Color.FromBytes(0xA8, 0xE0, 0x8C));
        far.Gradient = Color.FromBytes(0x86, 0xCC, 0x6E);
        var near = meadow.Box("NearHill", -30, 176, 540, 320, Color.FromBytes(0x7F, 0xC9, 0x63), 150);
        near.Gradient = Color.FromBytes(0x4F, 0xA1, 0x48);
    }

    /// <summary>
    /// The winding path as pale stepping stones: two between neighbours in a row, and a half circle bulging out
    /// past the end of each row up to the next.
    /// </summary>
    private static void Trail(Element field, Vector2[] points)
    {
        var trail = field.Place("Trail", 0, 0, SceneKit.Width, FieldHeight);
        var offset = new Vector2(0, FieldY);
        void Stone(string name, Vector2 at) => trail.Round(name, at.X - 4 - offset.X, at.Y - 3 - offset.Y, 8, 6, Color.White.WithAlpha(0.55f));
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var (a, b) = (points[i], points[i + 1]);
            if (a.Y == b.Y)
            {
                for (int k = 1; k <= 2; k++) Stone($"step{i}_{k}", Vector2.Lerp(a, b, k / 3f));
                continue;
            }
            // Round the end of the row: the half circle between the two flowers, on the outside.
            var centre = (a + b) / 2;
            float radius = MathF.Abs(a.Y - b.Y) / 2, side = a.X > SceneKit.Width / 2 ? 1 : -1;
            for (int k = 1; k <= 3; k++)
            {
                float angle = MathF.PI * k / 4;
                Stone($"step{i}_{k}", centre + new Vector2(side * radius * 1.1f * MathF.Sin(angle), radius * MathF.Cos(angle)));
            }
        }
    }

    /// <summary>
    /// The mascot "Vop" (its centre on a flower, its picture hovering above it, turned to face where it flies) and its
    /// callout: the bubble's picture and the line WordText, mirrored as a whole near the sides of the field while the
    /// line itself is mirrored back, so the bubble opens the other way and the word still reads left to right.
    /// </summary>
    private static BubbleFade BuildMascot(Element field, VopRushManager manager, Vector2 first)
    {
        var vop = field.Place("Vop", first.X - FlowerSize / 2, first.Y - FlowerSize / 2, FlowerSize, FlowerSize);
        manager.Vop = vop;
        float centre = FlowerSize / 2;
        var mascotPicture = Art("mascot");
        var picture = vop.Picture("VopPicture", centre - MascotSize / 2, centre - HoverAbove - MascotSize / 2, MascotSize, MascotSize, mascotPicture);
        if (mascotPicture is null)
        {
            picture.Color = Honey;
            picture.Ellipse = true;
            picture.Shadow = true;
        }
        var face = picture.Element.AddComponent<FaceTravel>();
        face.moving = vop;
        var hover = picture.Element.AddComponent<Animator>();
        hover.Decorative = true;
        float y = picture.Element.TopLeft().Y;
        hover.AddState(new AnimationClip("hover", 1.6f) { Loop = true }
            .MoveY(vop, "VopPicture", new Key(0, y, Ease.EaseInOut), new Key(0.8f, y - 4, Ease.EaseInOut), new Key(1.6f, y)));

        // The callout turns about its tail tip, which sits on the mascot's head.
        float tipX = centre, tipY = centre - TailAboveFlower;
        var callout = vop.Place("callout", 0, 0, CalloutWidth, CalloutHeight);
        callout.Rect.Pivot = new Vector2(TailX, TailY);
        callout.MoveTo(tipX - TailX * CalloutWidth, tipY - TailY * CalloutHeight);
        manager.callout = callout;
        var body = callout.Place("CalloutBody", 0, 0, CalloutWidth, CalloutHeight);
        body.Rect.Pivot = new Vector2(TailX, TailY);
        body.MoveTo(0, 0);
        var bubble = Art("callout");
        var shape = body.Picture("CalloutPicture", 0, 0, CalloutWidth, CalloutHeight, bubble);
        if (bubble is null)
        {
            shape.Color = Color.White;
            shape.CornerRadius = 24;
            shape.Shadow = true;
        }
        var text = body.Text("WordText", CalloutWidth * 0.07f, CalloutHeight * 0.06f, CalloutWidth * 0.86f, CalloutHeight * 0.68f, "", 28, Ink, bold: true);
        manager.WordText = text;
        var fit = text.Element.AddComponent<TextFit>();
        fit.label = text;
        var miss = text.Element.AddComponent<MissShake>();
        miss.label = text;
        manager.missShake = miss;
        var fade = callout.AddComponent<BubbleFade>();
        fade.line = text;

        var relay = body.AddComponent<WordAnimScript>();
        relay.manager = manager;
        var anim = body.AddComponent<Animator>();
        anim.AddState(new AnimationClip("idle", 0));
        // "speak": the bubble pops up with the word, keeps it a moment, then masks it with a little squeeze.
        anim.AddState(new AnimationClip(VopRushManager.SpeakTrigger, 1.05f) { Next = "idle" }
            .On(0, relay.ShowWord)
            .On(0.9f, relay.HideWord)
            .Add(AnimProperty.Scale, new Key(0, 0.55f, Ease.BackOut), new Key(0.28f, 1), new Key(0.84f, 1, Ease.EaseInOut),
                new Key(0.9f, 0.9f, Ease.BackOut), new Key(1.05f, 1)));
        // "clue": the uncovered letters appear with a bounce.
        anim.AddState(new AnimationClip(VopRushManager.ClueTrigger, 0.4f) { Next = "idle" }
            .On(0.06f, relay.ShowWord)
            .Add(AnimProperty.Scale, new Key(0, 1, Ease.EaseOut), new Key(0.12f, 1.12f, Ease.BackOut), new Key(0.4f, 1))
            .Add(AnimProperty.Rotation, new Key(0, 0), new Key(0.08f, -3), new Key(0.16f, 3), new Key(0.24f, -2), new Key(0.32f, 0)));
        anim.Bind(VopRushManager.SpeakTrigger, VopRushManager.SpeakTrigger);
        anim.Bind(VopRushManager.ClueTrigger, VopRushManager.ClueTrigger);
        manager.smallcalloutAnim = anim;
        return fade;
    }

    /// <summary>The start countdown: 3, 2, 1 popping in a honey disc in the middle of the field, a tick at each.</summary>
    private static void BuildCountdown(Element field, VopRushManager manager)
    {
        var countdown = field.Place("Countdown", 0, 0, SceneKit.Width, FieldHeight);
        var badge = countdown.Round("CountdownBadge", 180, 60, 120, 120, Honey);
        badge.Shadow = true;
        badge.Outline = 5;
        badge.OutlineColor = Color.White;
        badge.Element.Text("txtCountdown", 0, 0, 120, 120, "3", 68, Color.White, bold: true);
        badge.Element.SetActive(false);

        // No advertisement comes over the countdown the player is watching.
        countdown.AddComponent<Rewards.HouseAdQuiet>().While = () => manager.CountingDown;
        var script = countdown.AddComponent<countdownScript>();
        script.manager = manager;
        script.am = manager.am;
        var anim = countdown.AddComponent<Animator>();
        anim.AddState(new AnimationClip("idle", 0).Add(AnimProperty.Active, "CountdownBadge", new Key(0, 0)));
        var count = new AnimationClip(VopRushManager.CountState, 3f) { Next = "idle" }
            .On(0, script.Restart)
            .Add(AnimProperty.Active, "CountdownBadge", new Key(0, 1, Ease.Step), new Key(3f, 0));
        var scale = new List<Key>();
        var alpha = new List<Key>();
        for (int step = 0; step < 3; step++)
        {
            count.On(step, script.Count);
            scale.Add(new Key(step, 1.7f, Ease.BackOut));
            scale.Add(new Key(step + 0.3f, 1));
            scale.Add(new Key(step + 0.8f, 1, Ease.EaseIn));
            scale.Add(new Key(step + 0.999f, 0.7f));
            alpha.Add(new Key(step, 0, Ease.EaseOut));
            alpha.Add(new Key(step + 0.15f, 1));
            alpha.Add(new Key(step + 0.8f, 1, Ease.EaseIn));
            alpha.Add(new Key(step + 0.999f, 0));
        }
        count.On(3f, script.StartGame);
        count.Add(AnimProperty.Scale, "CountdownBadge", [.. scale]);
        count.Add(AnimProperty.Alpha, "CountdownBadge", [.. alpha]);
        anim.AddState(count);
        manager.startcountAnim = anim;
    }

    /// <summary>
    /// The check-point overlay over the field: a star, the praise, the seconds added, and the two ways on, continue
    /// (btnContinue) or a break that leaves for the menu (btnBreak). "fadein" brings it, "fadeout" takes it away and
    /// then resumes play.
    /// </summary>
    private static Element BuildCheckPoint(Element field, VopRushManager manager)
    {
        var overlay = field.Box("CheckPoint", 8, 6, SceneKit.Width - 16, FieldHeight - 12, new Color(0.05f, 0.10f, 0.20f, 0.45f), 26).Element;
        overlay.Modal = true;
        var card = overlay.Panel("CheckCard", 32, 30, 400, 336, radius: 26);
        var star = card.Picture("CheckStar", 160, 14, 80, 80, Art("star"));
        if (star.Picture is null)
        {
            star.Color = Honey;
            star.Ellipse = true;
        }
        manager.txtPraise = card.Text("txtPraise", 20, 94, 360, 50, "", 40, Orange, bold: true);
        var topUp = card.Box("TopUp", 125, 148, 150, 40, Green.WithAlpha(0.14f), 20).Element;
        topUp.Picture("TopUpIcon", 10, 4, 32, 32, Art("clock"));
        manager.txtTopUp = topUp.Text("txtTopUp", 44, 0, 98, 40, "", 22, Green, bold: true);
        card.Text("CheckMessage", 24, 196, 352, 52, VopRushManager.CheckPointMessage, 17, Muted, wrap: true);
        var takeBreak = card.Button("btnBreak", 24, 262, 168, 58, "Take a break", Blue, fontSize: 20);
        takeBreak.AddListener(manager.OpenMenu);
        var go = card.Button("btnContinue", 208, 262, 168, 58, "Continue", Green, fontSize: 20).Default();
        go.AddListener(manager.ExitCheckPoint);
        SceneKit.Row(takeBreak, go);

        var anim = field.AddComponent<Animator>();
        anim.AddState(new AnimationClip(VopRushManager.HiddenState, 0).Add(AnimProperty.Active, "CheckPoint", new Key(0, 0)));
        anim.AddState(new AnimationClip(VopRushManager.FadeInState, 0.45f) { Next = "shown" }
            .Add(AnimProperty.Active, "CheckPoint", new Key(0, 1))
            .Add(AnimProperty.Alpha, "CheckPoint", new Key(0, 0), new Key(0.25f, 1))
            .Add(AnimProperty.Scale, "CheckPoint/CheckCard", new Key(0, 0.7f, Ease.BackOut), new Key(0.45f, 1))
            .Add(AnimProperty.Scale, "CheckPoint/CheckCard/CheckStar", new Key(0, 0.2f), new Key(0.15f, 0.2f, Ease.BackOut), new Key(0.45f, 1)));
        anim.AddState(new AnimationClip("shown", 0).Add(AnimProperty.Active, "CheckPoint", new Key(0, 1)));
        anim.AddState(new AnimationClip(VopRushManager.FadeOutState, 0.3f) { Next = VopRushManager.HiddenState }
            .Add(AnimProperty.Alpha, "CheckPoint", new Key(0, 1, Ease.EaseIn), new Key(0.3f, 0))
            .Add(AnimProperty.Scale, "CheckPoint/CheckCard", new Key(0, 1, Ease.EaseIn), new Key(0.3f, 0.9f))
            .Add(AnimProperty.Active, "CheckPoint", new Key(0, 1, Ease.Step), new Key(0.3f, 0))
            .On(0.3f, manager.SetVopPosition));
        anim.DefaultState = VopRushManager.HiddenState;
        overlay.SetActive(false);
        manager.FlowerFieldAnimator = anim;
        return overlay;
    }

    // ---------- the typed word and the keyboard ----------

    private static void BuildTyping(Element play, VopRushManager manager)
    {
        var tray = play.Box("KeyboardTray", 0, FieldY + FieldHeight, SceneKit.Width, SceneKit.Height - FieldY - FieldHeight, Color.White.WithAlpha(0.5f));
        tray.Gradient = Color.White.WithAlpha(0.7f);

        var field = play.Box("InputField", 16, InputY, 376, InputHeight, Color.White, 16);
        field.Shadow = true;
        field.Outline = 2;
        field.OutlineColor = Palette.Track;
        var input = field.Element.Text("input", 12, 0, 352, InputHeight, "", 28, Ink, bold: true);
        var hint = field.Element.Text("InputHint", 12, 0, 352, InputHeight, "Type the word you hear", 17, Muted);
        var placeholder = field.Element.AddComponent<Placeholder>();
        placeholder.watched = input;
        placeholder.hint = hint;

        var listen = play.Box("btnListen", 400, InputY, 64, InputHeight, Blue, 16);
        listen.Shadow = true;
        var icon = listen.Element.Picture("ListenIcon", 14, 6, 36, 36, Art("icon_sound"));
        if (icon.Picture is null) listen.Element.AddText("Say", 16, Color.White, bold: true);
        listen.Element.AddComponent<Button>().AddListener(manager.SayWord);

        manager.Keyboard = play.Keyboard(16, KeyboardY, 448, input, manager.am, manager.checkWord);
    }

    // ---------- around a run ----------

    /// <summary>
    /// The dialogue's area: the meadow again with a few flowers, the dialogue with the mascot over it (tag "rush": its
    /// end starts the run or leaves for the menu), and over that the result of a run that has ended.
    /// </summary>
    private static Element BuildIntro(Element canvas, VopRushManager manager)
    {
        var intro = canvas.Place("GameIntro", 0, 0, SceneKit.Width, SceneKit.Height);
        var meadow = intro.Place("IntroMeadow", 0, 0, SceneKit.Width, SceneKit.Height);
        meadow.ClipsChildren = true;
        var far = meadow.Round("IntroFarHill", -160, 470, 800, 520, Color.FromBytes(0xA8, 0xE0, 0x8C));
        far.Gradient = Color.FromBytes(0x86, 0xCC, 0x6E);
        var near = meadow.Box("IntroNearHill", -40, 560, 560, 400, Color.FromBytes(0x7F, 0xC9, 0x63), 180);
        near.Gradient = Color.FromBytes(0x4F, 0xA1, 0x48);
        var flower = Art("flower");
        (float X, float Y, float Size)[] bunch = [(40, 600, 64), (120, 650, 52), (330, 630, 58), (404, 580, 70), (220, 700, 60), (20, 720, 50), (420, 710, 54)];
        for (int i = 0; i < bunch.Length; i++)
        {
            var f = meadow.Picture("IntroFlower" + i, bunch[i].X, bunch[i].Y, bunch[i].Size, bunch[i].Size, flower);
            if (flower is null)
            {
                f.Color = Honey;
                f.Ellipse = true;
            }
        }

        // The dialogue sits lower than in classic mode, to leave room for the end card above it.
        manager.Dialogue = intro.Dialogue(Content.Package, gameLevel: null, leaveCaption: "Menu", tag: Classic.IntroScript.RushTag, y: 206);

        var result = intro.Place("pnlResult", 40, Top + 10, 400, 132);
        var card = result.Panel("ResultCard", 0, 0, 400, 132, radius: 24);
        manager.txtResultTitle = card.Text("txtResultTitle", 20, 10, 360, 30, "", 24, Orange, bold: true);
        manager.txtResultWord = card.Text("txtResultWord", 20, 40, 360, 30, "", 21, Ink, bold: true);
        manager.txtResultScore = card.Text("txtResultScore", 20, 74, 220, 48, "", 32, Ink, bold: true, align: TextAlign.Left);
        manager.txtResultBest = card.Text("txtResultBest", 240, 74, 140, 48, "", 19, Muted, bold: true, align: TextAlign.Right);
        result.SetActive(false);
        manager.pnlResult = result;
        return intro;
    }
}
