using Vop.Desktop.Drawing;
using Vop.Desktop.Platform;
using Vop.Desktop.Window;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Desktop.Tests;

/// <summary>
/// The game's screens drawn in a real window at each text size, with what the renderer drew of every text: the
/// captions of one row of controls at one size, a caption grown past the scene's size with room at each end of its
/// control, no text running into another, and the goal's text growing as its heading does.
/// </summary>
[Collection("Window in the test process")]
public sealed class LargerTextLayoutTests : IDisposable
{
    private readonly DesktopWindow window;
    private readonly Runtime rt = new();
    private readonly GameScope scope;
    private readonly ZipAssetPackage package;
    private readonly List<string> log = [];
    private readonly List<(Label Label, float Size, Box Letters, Box Box)> drawn = [];

    public LargerTextLayoutTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; run them under xvfb-run -a -s \"-screen 0 1024x900x24\" (./test does)");
        string? error = null;
        DesktopWindow? opened = null;
        for (int attempt = 0; attempt < 3 && opened is null; attempt++)
            if ((opened = DesktopWindow.Open(480, 800, log.Add, out error)) is null) Thread.Sleep(200);
        window = opened ?? throw new InvalidOperationException(error);
        window.TextSeen = (label, size, letters, box) => drawn.Add((label, size, letters, box));

        string content = GameProcess.ContentRoot();
        scope = GameScope.Begin(Path.Combine(Path.GetTempPath(), "vop-layout-tests", Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(Services.DataDirectory);
        package = ZipAssetPackage.OpenFile(Path.Combine(content, "remote", "resources.zip"), log.Add);
        Content.Package = package;
        GameState.Publish(WordListDocument.Parse(File.ReadAllText(Path.Combine(content, "app", "strings.json")), out _)!);
        // The voice settings, which a first level opens, need the speech plug-in: seen already, they stay closed.
        Services.Preferences.SetInt(Prefs.Tts, 1);
        // A player with a name, at level 5: no name panel on the menu, no introduction on the level map.
        GameState.LocalData.playerName = "Ada";
        GameState.LocalData.Level = 5;
        // No speech here: a word spoken fails and is logged, and the screens go on as they would.
        rt.CatchExceptions = true;
        rt.Log = log.Add;
        GameScenes.RegisterAll(rt);
    }

    public void Dispose()
    {
        window.Dispose();
        package.Dispose();
        scope.Dispose();
    }

    /// <summary>Opens the scene in this look, lets it settle, then each step shows a screen to check.</summary>
    private void Check(string scene, float textScale, LetterFace face, params (string Screen, Action<Runtime> Show)[] screens)
    {
        rt.Display.Set(face, textScale, highContrast: false);
        rt.OpenScene(scene);
        for (int i = 0; i < 20; i++) rt.Step(1f / 60);
        foreach (var (screen, show) in screens)
        {
            // The arrival panels come in their own time; they are panels as any other, and here they are gone.
            foreach (var arrival in new[] { "DailyReward", "namePanel", "ObjVersion" })
                if (Finder.All(rt.Roots, arrival, includeHidden: true).FirstOrDefault() is { } panel) panel.SetActive(false);
            show(rt);
            for (int i = 0; i < 40; i++) rt.Step(1f / 60);
            drawn.Clear();
            window.RedrawAll();
            window.PollEvents();
            window.Draw(rt, showPointer: false);
            Judge($"{scene} {screen} at {textScale:P0} in {face}");
        }
    }

    private void Judge(string where)
    {
        var top = rt.TopPanel;
        bool Covered(Element e) => top is not null && e != top && DrawOrder.Before(e, top) && !DrawOrder.Holds(e, top);
        var seen = drawn.Where(d => d.Label.Element.IsLive && !Covered(d.Label.Element)).ToList();
        Assert.NotEmpty(seen);
        var faults = new List<string>();
        float factor = window.Fonts.SizeFactor;
        foreach (var group in seen.Where(d => d.Label.Row is not null).GroupBy(d => d.Label.Row))
        {
            var sizes = group.Select(d => d.Size).ToList();
            if (sizes.Max() - sizes.Min() > 0.05f)
                faults.Add("one row in several sizes: " + string.Join(", ", group.Select(d => $"\"{d.Label.PlainText}\" {d.Size:0.#}")));
        }
        foreach (var d in seen)
        {
            bool caption = d.Label.Row is not null || d.Label.Element.GetComponent<Button>() is not null || d.Label.Element.GetComponent<Toggle>() is not null;
            if (caption && d.Size > d.Label.FontSize + 0.05f && d.Letters.W > d.Box.W - 2 * Renderer.CaptionPadding + 0.5f)
                faults.Add($"\"{d.Label.PlainText}\" ({d.Label.Element.Path}) grown to {d.Size:0.#} fills its {d.Box.W:0} units within less than {Renderer.CaptionPadding} at each end");
        }
        for (int i = 0; i < seen.Count; i++)
            for (int j = i + 1; j < seen.Count; j++)
            {
                var (a, b) = (Ink(seen[i].Letters, factor), Ink(seen[j].Letters, factor));
                float w = Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X), h = Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y);
                if (w > 1 && h > 1)
                    faults.Add($"\"{seen[i].Label.PlainText}\" ({seen[i].Label.Element.Path}) runs into \"{seen[j].Label.PlainText}\" ({seen[j].Label.Element.Path})");
            }
        // No text runs out of the sides of its box (over its card's edge).
        foreach (var d in seen)
            if (d.Letters.X < d.Box.X - 1 || d.Letters.Right > d.Box.Right + 1)
                faults.Add($"\"{d.Label.PlainText}\" ({d.Label.Element.Path}) runs {Math.Max(d.Box.X - d.Letters.X, d.Letters.Right - d.Box.Right):0} units out of the side of its box");
        // A text area ends at the bottom of its box, however long its text.
        foreach (var d in seen.Where(d => d.Label.AlignTop && d.Label.Wrap))
        {
            var (at, size) = d.Label.Element.WorldRect();
            if (d.Letters.Y + d.Letters.H > at.Y + size.Y + 0.5f)
                faults.Add($"the text of {d.Label.Element.Path} runs {d.Letters.Y + d.Letters.H - at.Y - size.Y:0} units out of the bottom of its box");
        }
        // Nor into a picture placed beside it (an icon in the same control, the mascot beside a hint); a picture
        // the text stands on (a backdrop holding it whole) is behind it by design.
        foreach (var d in seen)
        {
            var label = d.Label.Element;
            var ink = Ink(d.Letters, factor);
            foreach (var e in label.Children.Concat(label.Parent?.Children ?? []))
            {
                if (e == label || !e.IsLive || Covered(e) || e.GetComponent<Image>() is not { Picture: { } picture, Enabled: true }) continue;
                var (at, size) = e.WorldRect();
                if (at.X <= d.Box.X && at.Y <= d.Box.Y && at.X + size.X >= d.Box.Right && at.Y + size.Y >= d.Box.Y + d.Box.H) continue;
                var o = Opaque(picture);
                var shown = new Box(at.X + o.X * size.X, at.Y + o.Y * size.Y, o.W * size.X, o.H * size.Y);
                float w = Math.Min(ink.Right, shown.Right) - Math.Max(ink.X, shown.X), h = Math.Min(ink.Y + ink.H, shown.Y + shown.H) - Math.Max(ink.Y, shown.Y);
                if (w > 1 && h > 1)
                    faults.Add($"\"{d.Label.PlainText}\" ({label.Path}) runs into the picture {e.Path}");
            }
        }
        Assert.True(faults.Count == 0, where + ":\n" + string.Join('\n', faults));
    }

    /// <summary>
    /// Where the letters of a laid-out block stand: its lines without the spacing above and below them (a face drawn
    /// larger to match DejaVu Sans's letters, by <paramref name="factor"/>, counts as its letters look).
    /// </summary>
    private static Box Ink(Box block, float factor)
    {
        float spacing = block.H * (1 - 1 / (TextLayout.LineSpacing * factor)) / 2;
        return new Box(block.X, block.Y + spacing, block.W, block.H - 2 * spacing);
    }

    private readonly Dictionary<Picture, Box> opaque = [];

    /// <summary>The part of a picture that is not see-through, as fractions of its size (a mascot has air around it).</summary>
    private Box Opaque(Picture picture)
    {
        if (opaque.TryGetValue(picture, out var known)) return known;
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", picture.Encoded);
        var border = Raylib_cs.Raylib.GetImageAlphaBorder(image, 0.1f);
        var part = image.Width > 0 && image.Height > 0
            ? new Box(border.X / image.Width, border.Y / image.Height, border.Width / image.Width, border.Height / image.Height)
            : new Box(0, 0, 1, 1);
        Raylib_cs.Raylib.UnloadImage(image);
        return opaque[picture] = part;
    }

    /// <summary>A word of many senses, as the dictionary shows the longest of them.</summary>
    private static readonly string LongDefinition = "____\n<i>noun</i>\n" + string.Join('\n', Enumerable.Range(1, 9).Select(n =>
        $"{n}. the material in the top layer of the surface of the earth in which plants can grow"));

    private static void Click(Runtime rt, string name) => rt.Find(name)!.GetComponent<Button>()!.Click();

    /// <summary>The element of this name, shown or hidden.</summary>
    private static Element Any(Runtime rt, string name) => Finder.All(rt.Roots, name, includeHidden: true).First();

    private float SizeOf(string name) => drawn.Last(d => d.Label.Element.Name == name).Size;

    public static TheoryData<float, LetterFace> Looks => new()
    {
        { 1f, LetterFace.DejaVu }, { 1.25f, LetterFace.DejaVu }, { 1.5f, LetterFace.DejaVu }, { 1f, LetterFace.Dyslexic }, { 1.5f, LetterFace.Dyslexic },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_menu_and_its_settings_fit_their_rows(float textScale, LetterFace face) =>
        Check(MenuScene.Name, textScale, face,
            ("front", _ => { }),
            ("settings", r => Click(r, "btnSettings")),
            ("voices", r => Click(r, "btnVoices")),
            ("about", r => { Click(r, "btnCloseConfig"); Click(r, "btnCloseSetting"); Click(r, "btnAbout"); }),
            ("question", r => { Click(r, "btnCloseAbout"); Any(r, "msg").SetActive(true); }),
            ("my words", r =>
            {
                Any(r, "msg").SetActive(false);
                // A teacher's list named as teachers name them, with a word no dictionary knows.
                string file = Path.Combine(Services.DataDirectory, "spelling-list-for-week-twelve-autumn-term.txt");
                File.WriteAllText(file, "kite wren moth zqxv");
                var loading = Vop.Game.Practice.MyWords.Load(file, announce: false);
                // Read off the main thread, kept in the frames that follow.
                for (int i = 0; i < 600 && !loading.IsCompleted; i++)
                {
                    r.Step(1f / 60);
                    Thread.Sleep(5);
                }
                Assert.True(loading.IsCompletedSuccessfully, "the list was not kept");
                Click(r, "btnWordList");
            }));

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_name_of_24_wide_letters_stays_on_the_menu(float textScale, LetterFace face)
    {
        GameState.LocalData.playerName = new string('W', 24);
        Check(MenuScene.Name, textScale, face, ("front", _ => { }));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Rush_fits_its_rows(float textScale, LetterFace face)
    {
        Vop.Game.Rush.VopRushManager Rush(Runtime r) => r.FindObjectOfType<Vop.Game.Rush.VopRushManager>()!;
        void Cheat(Runtime r, string command)
        {
            Rush(r).cheat = true;
            Rush(r).Keyboard!.input!.Text = command;
            Rush(r).RunCheat();
        }
        // A run speaks at each step taken here: speech with no engine, which goes on silent.
        Services.Bridge.Register(Vop.Desktop.Speech.SpeechPlugin.ClassName,
            new Vop.Desktop.Speech.SpeechPluginClass(new Vop.Desktop.Speech.SpeechPlugin(rt, () => null, log.Add)));
        Check(VopRushScene.Name, textScale, face,
            ("introduction", _ => { }),
            ("countdown", r => Any(r, "Dialogue").GetComponent<Vop.Game.Classic.IntroScript>()!.IntroSkip(true)),
            ("check point", r => Cheat(r, "D")),
            ("pause", r => { Rush(r).ExitCheckPoint(); Rush(r).Pause(); }),
            ("end", r => { Any(r, "msg").SetActive(false); Rush(r).GameEnd(false); }));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Practice_fits_its_rows(float textScale, LetterFace face)
    {
        Services.Bridge.Register(Vop.Desktop.Speech.SpeechPlugin.ClassName,
            new Vop.Desktop.Speech.SpeechPluginClass(new Vop.Desktop.Speech.SpeechPlugin(rt, () => null, log.Add)));
        Vop.Game.Practice.PracticeManager Practice(Runtime r) => r.FindObjectOfType<Vop.Game.Practice.PracticeManager>()!;
        Check(PracticeScene.Name, textScale, face,
            ("choose", _ => { }),
            ("a round", r => Practice(r).Begin(Vop.Game.Practice.PracticeManager.RoundKind.MyWords, ["neighbour", "because", "beautiful"], new Dictionary<string, Vop.Game.Practice.WordHistory>())),
            ("summary", r => { for (int i = 0; i < 3; i++) Practice(r).PassWord(); }));
    }

    /// <summary>
    /// A notice up as a panel opens over the screen it was placed on (the check point card a moment after the first
    /// word's "No sound device" notice) moves off the panel's buttons once the panel is in, rather than hiding them
    /// while it lasts.
    /// </summary>
    [Fact]
    public void A_notice_up_when_a_panel_opens_moves_off_the_panels_buttons()
    {
        Services.Bridge.Register(Vop.Desktop.Speech.SpeechPlugin.ClassName,
            new Vop.Desktop.Speech.SpeechPluginClass(new Vop.Desktop.Speech.SpeechPlugin(rt, () => null, log.Add)));
        var rush = (Vop.Game.Rush.VopRushManager)null!;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rt.Step(1f / 60);
                window.PollEvents();
                window.Draw(rt, showPointer: false);
            }
        }
        rt.Display.Set(LetterFace.DejaVu, 1, highContrast: false);
        rt.OpenScene(VopRushScene.Name);
        Frames(20);
        rush = rt.FindObjectOfType<Vop.Game.Rush.VopRushManager>()!;
        Any(rt, "Dialogue").GetComponent<Vop.Game.Classic.IntroScript>()!.IntroSkip(true);
        Frames(240);
        rt.Toasts.Show(Vop.Desktop.Speech.SpeechPlugin.NoSoundDevice, 5);
        Frames(10);
        rush.cheat = true;
        rush.Keyboard!.input!.Text = "D";
        drawn.Clear();
        rush.RunCheat();
        // The card grows in over 0.45 s; a moment later the notice has found its new place.
        Frames(45);
        Assert.True(Any(rt, "btnBreak").IsLive, "no check point card");
        Assert.Contains(rt.Toasts.Live, t => t.Text == Vop.Desktop.Speech.SpeechPlugin.NoSoundDevice);

        var pixels = Screen.WindowPixels(480, 800);
        foreach (var caption in new[] { "btnBreak", "btnContinue" })
        {
            var letters = drawn.Last(d => d.Label.Element.Name == caption || d.Label.Element.Parent?.Name == caption).Letters;
            int dark = 0;
            for (int y = (int)letters.Y; y < (int)(letters.Y + letters.H); y++)
                for (int x = (int)letters.X; x < (int)letters.Right; x++)
                {
                    int at = (y * 480 + x) * 4;
                    // The toast's card: BGRA near (43, 33, 31).
                    if (Math.Abs(pixels[at] - 43) < 8 && Math.Abs(pixels[at + 1] - 33) < 8 && Math.Abs(pixels[at + 2] - 31) < 8) dark++;
                }
            Assert.True(dark == 0, $"the notice covers {caption}'s caption ({dark} of its pixels)");
        }
    }

    /// <summary>
    /// The pages a player reads to the end (what the game keeps and how to delete it, what a class shares) show all
    /// of their text in every look: the privacy page at its longest, with a records server and a dictionary server
    /// and this test's long data folder, and the class page's hint.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void The_privacy_page_and_the_class_page_are_read_whole(float textScale, LetterFace face)
    {
        Services.Setting = key => key switch
        {
            Vop.Game.Screens.PrivacyPage.RecordsUrlSetting => "https://records.school.example",
            Vop.Game.Screens.PrivacyPage.DictionarySourceSetting => "dict://dict.school.example/wn",
            _ => null,
        };
        Check(MenuScene.Name, textScale, face, ("privacy", r => { Click(r, "btnSettings"); Click(r, "btnPrivacy"); }));
        AssertWhole("txtPrivacy", "To delete it all");
        Check(MenuScene.Name, textScale, face, ("my class", r => { Click(r, "btnWordList"); r.Find("tabClass")!.GetComponent<Toggle>()!.IsOn = true; }));
        AssertWhole("ClassHint", "Leave the class");
    }

    /// <summary>The text area was drawn with all of its lines inside its box, down to the words it ends with.</summary>
    private void AssertWhole(string name, string ending)
    {
        var (label, size, _, _) = drawn.Last(d => d.Label.Element.Name == name);
        Assert.Contains(ending, label.Text);
        var (_, box) = label.Element.WorldRect();
        var whole = TextLayout.Layout(TextLayout.Runs(label.Text, label.RichText, size, label.Bold), box.X, 1, window.Fonts);
        Assert.True(whole.Height <= box.Y + 0.5f, $"{name} at {size:0.#} px is {whole.Height:0} units tall in its box of {box.Y:0}: its end is cut off");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Classic_play_fits_its_rows_and_the_goal_grows_with_its_heading(float textScale, LetterFace face)
    {
        Check(MainScene.Name, textScale, face,
            ("goal", r =>
            {
                r.FindObjectOfType<Vop.Game.Classic.Manager>()!.loadLevel(5);
            }));
        float grew = SizeOf("txtObj") / 21f, headingGrew = SizeOf("ObjTitle") / 28f;
        // Not as large as its heading in every face (OpenDyslexic's letters are wide), but grown with it, never left behind.
        Assert.True(grew - 1 >= 0.6f * (headingGrew - 1) - 0.01f, $"the goal grew {grew:0.00}×, its heading {headingGrew:0.00}×");
        Check(MainScene.Name, textScale, face,
            ("play", r =>
            {
                var manager = r.FindObjectOfType<Vop.Game.Classic.Manager>()!;
                manager.loadLevel(5);
                manager.CloseInfo();
            }),
            ("results", r => Any(r, "pnlComplete").SetActive(true)),
            ("dialogue", r => { Any(r, "pnlComplete").SetActive(false); Any(r, "Dialogue").GetComponent<Vop.Game.Classic.IntroScript>()!.StartDialogue("gameover"); }),
            ("a long definition", r =>
            {
                Any(r, "Dialogue").SetActive(false);
                var dictionary = Any(r, "Dictionary");
                dictionary.SetActive(true);
                dictionary.GetComponent<Vop.Game.Speech.dictionaryScript>()!.OpenDictionary(LongDefinition);
            }));
    }
}
