/*
 * Builds the benchmark's game screen in the engine and records what changes on it. Open registers
 * Build under a name and opens that scene; Build creates the elements section by section. Each
 * moving element gets a behaviour or an animator, plus an entry in Movers that tells BareLoop
 * which Motion function to use for the same movement; Dynamics does this for changing texts and
 * fills. The two sides stay comparable only while those entries agree with the behaviours and
 * clips.
 */
using System.Collections;
using System.Numerics;
using Vop.Engine;
using EColor = Vop.Engine.Color;
using EImage = Vop.Engine.Image;

namespace Vop.Bench;

/// <summary>What moves an element of the benchmark screen each frame.</summary>
public enum MoverKind { Bob, Bee, Cloud, Flap, Twinkle, Bounce }

/// <summary>
/// Index is the number given to Motion for bobs, bees, clouds and twinkles, so that each moves in
/// its own way. Flap and Bounce depend on time alone.
/// </summary>
public readonly record struct Mover(MoverKind Kind, int Index);

/// <summary>Parts whose look the game changes while it runs (the bare loop changes the same ones).</summary>
public enum Dynamic { TimerText, ScoreText, TimerSweep, ProgressFill }

/// <summary>
/// A busy game screen of about 500 live elements: a sky, drifting clouds, a top bar, the rush clock and a progress
/// bar, a word of letter tiles, a field of 30 flowers, a grid of 35 level buttons with stars, an objective panel,
/// a list of found words, switches, a name field, a row of buttons, the keyboard, twinkling sparkles and bees.
/// Behaviours move the flowers, bees and clouds and run the clock; animators flap wings, twinkle sparkles and
/// bounce the play button; a timed sequence bumps the score twice a second.
/// </summary>
public sealed class BenchScene
{
    public static readonly EColor Ink = EColor.FromHex("#1f2a44")!.Value;
    public static readonly EColor Panel = EColor.White;
    public static readonly EColor Key = EColor.FromHex("#f4f6fb")!.Value;
    public static readonly EColor Accent = EColor.FromHex("#ff8a3d")!.Value;
    public static readonly EColor Sky = EColor.FromHex("#7cc4ff")!.Value;
    public static readonly EColor SkyLow = EColor.FromHex("#d9f0ff")!.Value;

    private readonly BenchPictures pictures;

    public BenchScene(BenchPictures pictures) => this.pictures = pictures;

    /// <summary>
    /// Filled while the screen is built, so it is empty until then. Children of a listed element
    /// need no entry, as BareLoop lets them follow their parent.
    /// </summary>
    public Dictionary<Element, Mover> Movers { get; } = [];
    /// <summary>
    /// Keyed by component rather than element, because it is the label or the image that changes.
    /// </summary>
    public Dictionary<Component, Dynamic> Dynamics { get; } = [];
    public int Behaviours { get; private set; }
    public int Animators { get; private set; }
    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public Element Screen { get; private set; } = null!;

    public void Open(Runtime rt)
    {
        Register(rt, "bench");
        rt.OpenScene("bench");
    }

    /// <summary>
    /// Makes the scene available under a name without opening it, for callers that open it
    /// themselves.
    /// </summary>
    public void Register(Runtime rt, string name) => rt.RegisterScene(name, Build);

    // ---------- building blocks ----------

    /// <summary>A child centred at (cx, cy) on the canvas.</summary>
    private static Element Node(Element parent, string name, float cx, float cy, float w, float h)
    {
        var e = parent.Child(name);
        // Callers give canvas coordinates; taking off the parent's position makes them local.
        // Pause at (30, 28) inside the bar at (240, 28) becomes (-210, 0). The parent must
        // therefore be in place before its children are made.
        var at = parent.Transform.Position;
        e.Transform.LocalPosition = new Vector2(cx - at.X, cy - at.Y);
        e.Rect.Size = new Vector2(w, h);
        return e;
    }

    private static EImage Shape(Element e, EColor color, float radius = 0, bool shadow = false)
    {
        var img = e.AddComponent<EImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Shadow = shadow;
        return img;
    }

    private static EImage Pic(Element e, Picture picture, bool shadow = false)
    {
        var img = e.AddComponent<EImage>();
        img.Picture = picture;
        img.Shadow = shadow;
        img.PreserveAspect = true;
        return img;
    }

    private static Label Text(Element e, string text, float size, EColor color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var l = e.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Align = align;
        return l;
    }

    /// <summary>
    /// Behaviours are added through here so that the count stays right.
    /// </summary>
    private T Behave<T>(Element e) where T : Behaviour, new()
    {
        Behaviours++;
        return e.AddComponent<T>();
    }

    /// <summary>
    /// Gives the element an animator with this one clip, set to repeat, and counts it.
    /// </summary>
    private Animator Loop(Element e, AnimationClip clip)
    {
        clip.Loop = true;
        var a = e.AddComponent<Animator>();
        a.AddState(clip);
        Animators++;
        return a;
    }

    // ---------- the screen ----------

    private void Build(Scene scene)
    {
        var screen = Screen = scene.CreateRoot("Screen");
        // Positions are centres, so a 480 by 800 screen at (240, 400) has its top left corner at
        // (0, 0).
        screen.Transform.LocalPosition = new Vector2(240, 400);
        screen.Rect.Size = new Vector2(480, 800);

        var sky = Node(screen, "Sky", 240, 400, 480, 800);
        sky.Layer = -2;
        Shape(sky, Sky).Gradient = SkyLow;

        var clouds = Node(screen, "Clouds", 240, 400, 480, 800);
        clouds.Layer = -1;
        for (int i = 0; i < 6; i++)
        {
            // Starts at the drift's time-zero X, which BareLoop subtracts again when it moves the
            // cloud.
            var c = Node(clouds, $"Cloud{i}", Motion.CloudX(i, 0), 90 + 110 * i, 90, 34);
            var img = Shape(c, EColor.White.WithAlpha(0.75f));
            img.Ellipse = true;
            // The mover entry and the behaviour must carry the same index, or the two versions of
            // this cloud would drift apart.
            Movers[c] = new Mover(MoverKind.Cloud, i);
            Behave<CloudDrift>(c).Index = i;
        }

        BuildTopBar(screen);
        BuildWord(screen);
        BuildFlowers(screen);
        BuildLevels(screen);
        BuildObjective(screen);
        BuildFoundWords(screen);
        BuildSwitches(screen);
        BuildButtons(screen);
        BuildKeyboard(screen);
        BuildSparkles(screen);
        BuildBees(screen);
    }

    private void BuildTopBar(Element screen)
    {
        var bar = Node(screen, "TopBar", 240, 28, 480, 56);
        var img = Shape(bar, EColor.FromHex("#2b59c3")!.Value, 0, shadow: true);
        img.Gradient = EColor.FromHex("#3d7bf0")!.Value;

        var pause = Node(bar, "Pause", 30, 28, 40, 40);
        Shape(pause, EColor.White.WithAlpha(0.25f), 12);
        pause.AddComponent<Button>();
        Text(Node(pause, "PauseText", 30, 28, 40, 40), "II", 18, EColor.White, bold: true);

        var score = Node(bar, "Score", 120, 28, 110, 40);
        Text(score, "0", 26, EColor.White, bold: true);
        // Tags the label for BareLoop, which raises the score by counting frames; ScoreTicker does
        // it here by the clock.
        Dynamics[score.GetComponent<Label>()!] = Dynamic.ScoreText;
        Behave<ScoreTicker>(score);

        Text(Node(bar, "Level", 230, 20, 100, 20), "Level 17", 16, EColor.White);
        Text(Node(bar, "Best", 230, 40, 100, 18), "Best 4,210", 13, EColor.White.WithAlpha(0.85f));
        Pic(Node(bar, "Coin", 300, 28, 28, 28), pictures.Coin);
        Text(Node(bar, "Coins", 338, 28, 44, 24), "87", 18, EColor.White, bold: true, align: TextAlign.Left);
        for (int i = 0; i < 3; i++) Pic(Node(bar, $"Heart{i}", 392 + 28 * i, 28, 24, 24), pictures.Heart);
    }

    private void BuildWord(Element screen)
    {
        var clock = Node(screen, "Clock", 440, 84, 40, 40);
        Shape(clock, EColor.White, 0, shadow: true).Ellipse = true;
        // RushClock finds this element by the path "Clock/Sweep", so the names must not change on
        // their own. At 34 inside a face of 40 it leaves a rim of 3.
        var sweep = Node(clock, "Sweep", 440, 84, 34, 34);
        var s = Shape(sweep, Accent);
        s.Ellipse = true;
        s.FillMethod = FillMethod.Radial360;
        Dynamics[s] = Dynamic.TimerSweep;
        var time = Node(screen, "Time", 380, 84, 70, 28);
        // Uses the clock's own formula for time zero, so the text is right before the first
        // update.
        var t = Text(time, Motion.TimerText(Motion.TenthsLeft(0)), 20, Ink, bold: true);
        Dynamics[t] = Dynamic.TimerText;
        // Sits on the time text, a direct child of the screen; RushClock looks up the sweep and
        // the bar from that parent.
        Behave<RushClock>(time);

        var bar = Node(screen, "Progress", 170, 84, 300, 18);
        Shape(bar, EColor.White.WithAlpha(0.6f), 9);
        var fill = Node(bar, "Fill", 170, 84, 300, 18);
        // The radius matters beyond looks: BareLoop shortens the fill only if it is a rounded
        // rectangle.
        var f = Shape(fill, EColor.FromHex("#34c759")!.Value, 9);
        f.FillMethod = FillMethod.Horizontal;
        Dynamics[f] = Dynamic.ProgressFill;

        var word = Node(screen, "Word", 240, 134, 460, 48);
        string letters = "BUTTERFLY?";
        for (int i = 0; i < 10; i++)
        {
            var tile = Node(word, $"Tile{i}", 42 + 44 * i, 134, 40, 44);
            Shape(tile, i < 6 ? Panel : Key, 8, shadow: true);
            // The first six tiles spell BUTTER; the other four show an underscore on the duller
            // key colour.
            Text(Node(tile, "Letter", 42 + 44 * i, 134, 40, 44), i < 6 ? letters[i].ToString() : "_", 26, Ink, bold: true);
        }
    }

    private void BuildFlowers(Element screen)
    {
        var field = Node(screen, "Field", 240, 230, 480, 140);
        for (int i = 0; i < 30; i++)
        {
            // Three rows of ten. Flower 23 is in row 2, column 3, at x = 26 + 47.5 * 3 = 168.5 and
            // y = 186 + 88 = 274.
            int row = i / 10, col = i % 10;
            float x = 26 + 47.5f * col, y = 186 + 44 * row;
            var f = Node(field, $"Flower{i}", x, y, 40, 40);
            Pic(f, pictures.Flower);
            // Every third flower bobs, ten in all; the others stay still.
            if (i % 3 == 0)
            {
                Movers[f] = new Mover(MoverKind.Bob, i);
                var bob = Behave<FlowerBob>(f);
                bob.Index = i;
                // Base has to be taken before the next line adds the bob, or the offset would
                // count twice in every update.
                bob.Base = f.Transform.LocalPosition;
                f.Transform.LocalPosition = bob.Base + new Vector2(0, Motion.Bob(i, 0));
            }
            // Read after the bob offset is applied, so the badge and the letter sit at fixed
            // distances from the flower wherever it starts.
            var at = f.Transform.Position;
            var badge = Node(f, "Badge", at.X + 13, at.Y - 13, 16, 16);
            Shape(badge, Accent).Ellipse = true;
            Text(Node(f, "Letter", at.X, at.Y - 4, 20, 20), ((char)('a' + i % 26)).ToString(), 15, Ink, bold: true);
        }
    }

    private void BuildLevels(Element screen)
    {
        var grid = Node(screen, "Levels", 240, 420, 470, 250);
        Shape(grid, EColor.White.WithAlpha(0.35f), 16);
        for (int i = 0; i < 35; i++)
        {
            // Five rows of seven: i = 34 is row 4, column 6, at (435, 518).
            int row = i / 7, col = i % 7;
            float x = 45 + 65 * col, y = 322 + 49 * row;
            var b = Node(grid, $"Level{i + 1}", x, y, 56, 42);
            Shape(b, i < 17 ? Panel : Key, 10, shadow: true);
            var button = b.AddComponent<Button>();
            // One more than the 17 levels drawn in the bright style, so level 18 looks unplayed
            // but can be pressed.
            button.Interactable = i < 18;
            Text(Node(b, "Number", x, y - 5, 56, 24), (i + 1).ToString(), 18, Ink, bold: true);
            for (int k = 0; k < 3; k++)
                Pic(Node(b, $"Star{k}", x - 14 + 14 * k, y + 12, 12, 12), pictures.Star).Color = i < 17 ? EColor.White : EColor.White.WithAlpha(0.3f);
        }
    }

    private void BuildObjective(Element screen)
    {
        var panel = Node(screen, "Objective", 240, 300, 360, 96);
        Shape(panel, Panel, 18, shadow: true);
        Text(Node(panel, "Title", 240, 266, 320, 26), "Stage 2 · Level 17", 20, Ink, bold: true);
        var goal = Node(panel, "Goal", 240, 298, 320, 40);
        var g = Text(goal, "Spell <b>8 words</b> without a mistake and earn <color=#ff8a3d>three stars</color>.", 15, Ink);
        // RichText makes the tags count as bold and colour, which splits the line into several
        // spans. Wrap breaks the text at the box's width of 320.
        g.RichText = true;
        g.Wrap = true;
        for (int k = 0; k < 3; k++) Pic(Node(panel, $"Star{k}", 210 + 30 * k, 332, 22, 22), pictures.Star, shadow: true);
        var name = Node(panel, "Name", 240, 366, 300, 30);
        var input = name.AddComponent<TextInput>();
        // BareLoop draws the placeholder for a field, so the two screens match as long as nothing
        // is typed.
        input.Placeholder = "Your name";
        input.FontSize = 16;
    }

    private static void BuildFoundWords(Element screen)
    {
        var list = Node(screen, "Found", 430, 440, 88, 200);
        Shape(list, Panel.WithAlpha(0.9f), 12, shadow: true);
        string[] words = ["bee", "sun", "rain", "leaf", "pond", "moss", "fern", "seed", "bud", "dew"];
        for (int i = 0; i < words.Length; i++)
        {
            var row = Node(list, $"Row{i}", 430, 352 + 19.5f * i, 80, 17);
            Shape(row, i % 2 == 0 ? Key : Panel);
            Text(Node(row, "Word", 430, 352 + 19.5f * i, 72, 17), words[i], 13, Ink, align: TextAlign.Left);
        }
    }

    private static void BuildSwitches(Element screen)
    {
        string[] names = ["Music", "Sounds", "Hints", "Voice"];
        for (int i = 0; i < 4; i++)
        {
            float x = 40 + 118 * i;
            var sw = Node(screen, $"Switch{i}", x, 566, 46, 26);
            var toggle = sw.AddComponent<Toggle>();
            // Sets the state without raising the change notification. Hints, the third switch,
            // starts off.
            toggle.SetIsOnWithoutNotify(i != 2);
            Text(Node(screen, $"SwitchLabel{i}", x + 54, 566, 60, 20), names[i], 14, Ink, align: TextAlign.Left);
        }
    }

    private void BuildButtons(Element screen)
    {
        string[] names = ["Play", "Rush", "Scores", "Shop", "Help", "Share"];
        for (int i = 0; i < 6; i++)
        {
            float x = 44 + 78.4f * i;
            var b = Node(screen, $"Button{i}", x, 604, 70, 34);
            var img = Shape(b, i == 0 ? Accent : EColor.FromHex("#4f7cff")!.Value, 12, shadow: true);
            img.Outline = 2;
            img.OutlineColor = EColor.White;
            b.AddComponent<Button>();
            Text(Node(b, "Text", x, 604, 70, 34), names[i], 15, EColor.White, bold: true);
            if (i == 0)
            {
                // Rest, up by BounceHeight at half the period, and back to rest. Y grows
                // downwards, so up is a smaller value. The first and last keys are equal, which
                // lets the clip repeat without a jump.
                var clip = new AnimationClip("bounce", Motion.BouncePeriod)
                    .Add(AnimProperty.PositionY, new Key(0, b.Transform.LocalPosition.Y), new Key(Motion.BouncePeriod / 2, b.Transform.LocalPosition.Y - Motion.BounceHeight), new Key(Motion.BouncePeriod, b.Transform.LocalPosition.Y));
                Loop(b, clip);
                Movers[b] = new Mover(MoverKind.Bounce, 0);
            }
        }
    }

    private static void BuildKeyboard(Element screen)
    {
        var board = Node(screen, "Keyboard", 240, 714, 480, 172);
        Shape(board, EColor.FromHex("#dfe6f2")!.Value, 0, shadow: true);
        string[] rows = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];
        for (int r = 0; r < 3; r++)
        {
            float width = rows[r].Length * 46;
            // Centres the row, with the first key half a step in: ten keys take 460, so Q is at
            // 240 - 230 + 23 = 33. The last row moves a further 23 left, putting M at 355 instead
            // of 378, to make room for Delete.
            float x0 = 240 - width / 2 + 23 + (r == 2 ? -23 : 0);
            for (int i = 0; i < rows[r].Length; i++)
                KeyCap(board, rows[r][i].ToString(), x0 + 46 * i, 652 + 44 * r, 42, 40, 22);
        }
        KeyCap(board, "Delete", 420, 740, 90, 40, 15);
        KeyCap(board, "Clear", 70, 782, 110, 30, 14);
        KeyCap(board, "Enter", 410, 782, 110, 30, 14);
    }

    /// <summary>
    /// A key is a shadowed shape, a button and a label on a child of the same size, so each one
    /// adds two elements.
    /// </summary>
    private static void KeyCap(Element board, string text, float x, float y, float w, float h, float size)
    {
        var key = Node(board, $"Key{text}", x, y, w, h);
        Shape(key, Key, 8, shadow: true);
        key.AddComponent<Button>();
        Text(Node(key, "Cap", x, y, w, h), text, size, Ink, bold: true);
    }

    private void BuildSparkles(Element screen)
    {
        for (int g = 0; g < 5; g++)
        {
            var group = Node(screen, $"Sparkles{g}", 240, 400, 480, 800);
            // The animator fades the whole group at once, so eight sparkles share one clip and one
            // mover. The starting alpha comes from Motion, as BareLoop's does.
            group.Alpha = Motion.Twinkle(g, 0);
            float length = Motion.TwinkleLength(g);
            // Dim, bright at half the length, dim again; equal ends make the loop seamless.
            Loop(group, new AnimationClip("twinkle", length).Add(AnimProperty.Alpha, new Key(0, 0.25f), new Key(length / 2, 1f), new Key(length, 0.25f)));
            Movers[group] = new Mover(MoverKind.Twinkle, g);
            for (int k = 0; k < 8; k++)
            {
                int n = g * 8 + k;
                // Scatters the sparkles by remainders rather than by chance, so that every run
                // draws the same screen. For n = 10, x = 20 + 970 % 440 = 110 and y = 160 + 1310 %
                // 460 = 550.
                float x = 20 + (n * 97) % 440, y = 160 + (n * 131) % 460;
                Shape(Node(group, $"Sparkle{k}", x, y, 8, 8), EColor.FromHex("#fff3a0")!.Value).Ellipse = true;
            }
        }
    }

    private void BuildBees(Element screen)
    {
        var bees = Node(screen, "Bees", 240, 400, 480, 800);
        bees.Layer = 2;
        for (int i = 0; i < 8; i++)
        {
            float x = 80 + 45 * i, y = 200 + 50 * i;
            var bee = Node(bees, $"Bee{i}", x, y, 48, 40);
            Pic(bee, pictures.Bee, shadow: true);
            var fly = Behave<BeeFlight>(bee);
            fly.Index = i;
            // The rest position that BeeFlight adds its path to, taken before the bee has moved.
            fly.Base = bee.Transform.LocalPosition;
            Movers[bee] = new Mover(MoverKind.Bee, i);
            for (int w = 0; w < 2; w++)
            {
                // A child of the bee, so it is carried along and its own animator only has to turn
                // it.
                var wing = Node(bee, $"Wing{w}", x - 6 + 14 * w, y - 16, 24, 16);
                Pic(wing, pictures.Wing);
                wing.Transform.Rotation = Motion.Flap(0);
                // Swings from one extreme to the other and back within a period, ending on the
                // angle it began with.
                Loop(wing, new AnimationClip("flap", Motion.FlapPeriod).Add(AnimProperty.Rotation,
                    new Key(0, -Motion.FlapDegrees), new Key(Motion.FlapPeriod / 2, Motion.FlapDegrees), new Key(Motion.FlapPeriod, -Motion.FlapDegrees)));
                Movers[wing] = new Mover(MoverKind.Flap, w);
            }
        }
    }

    // ---------- behaviours ----------

    private sealed class CloudDrift : Behaviour
    {
        public int Index;

        protected override void Update()
        {
            var t = Element.Transform;
            var parent = Element.Parent!.Transform.Position;
            // CloudX is a canvas position, so the parent's X is taken off to make it local. Y
            // keeps the height given when the cloud was built.
            t.LocalPosition = t.LocalPosition with { X = Motion.CloudX(Index, Runtime.Clock.Time) - parent.X };
        }
    }

    private sealed class FlowerBob : Behaviour
    {
        public int Index;
        public Vector2 Base;

        /// <summary>
        /// Adds to the fixed Base instead of the current position, so no error builds up over time.
        /// </summary>
        protected override void Update() => Element.Transform.LocalPosition = Base + new Vector2(0, Motion.Bob(Index, Runtime.Clock.Time));
    }

    private sealed class BeeFlight : Behaviour
    {
        public int Index;
        public Vector2 Base;

        protected override void Update() => Element.Transform.LocalPosition = Base + Motion.Bee(Index, Runtime.Clock.Time);
    }

    /// <summary>The rush clock: the time left as text, the sweep of the clock face and the progress bar.</summary>
    private sealed class RushClock : Behaviour
    {
        /// <summary>
        /// Start looks these up once, which spares Update the tree searches.
        /// </summary>
        private Label label = null!;
        private EImage sweep = null!, fill = null!;
        /// <summary>
        /// No real reading is -1 while time counts down to zero, so the first update writes the
        /// text.
        /// </summary>
        private int shown = -1;

        protected override void Start()
        {
            label = Element.GetComponent<Label>()!;
            var screen = Element.Parent!;
            sweep = screen.FindChild("Clock/Sweep")!.GetComponent<EImage>()!;
            fill = screen.FindChild("Progress/Fill")!.GetComponent<EImage>()!;
        }

        protected override void Update()
        {
            double t = Runtime.Clock.Time;
            int tenths = Motion.TenthsLeft(t);
            // The text is set only when the tenth changes, which saves building a string and
            // setting the label on the frames between.
            if (tenths != shown)
            {
                shown = tenths;
                label.Text = Motion.TimerText(tenths);
            }
            float left = Motion.TimeFraction(t);
            // The sweep empties while the bar fills: with a quarter of the time left they stand at
            // 0.25 and 0.75.
            sweep.FillAmount = left;
            fill.FillAmount = 1 - left;
        }
    }

    /// <summary>Adds ten points twice a second, as a scoring animation would.</summary>
    private sealed class ScoreTicker : Behaviour
    {
        protected override void Start() => StartSequence(Tick());

        private IEnumerator Tick()
        {
            var label = Element.GetComponent<Label>()!;
            int score = 0;
            while (true)
            {
                // The wait comes before the points, so the label keeps its "0" for the first half
                // second. The sequence has no end of its own.
                yield return Wait.Seconds(0.5f);
                score += 10;
                label.Text = score.ToString();
            }
        }
    }
}
