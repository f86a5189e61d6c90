using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rewards;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The classic scene "main": the level map of the player's stage, the play area the word modes share (the level,
/// the score, the words left, the word as letter tiles with listen-again, slowly and in a sentence, the clue,
/// dictionary and pass controls, the words so far as chips, the typed word and the keyboard), and the panels around a level: the objective, the results, the dialogue with the
/// mascot, the message box, the get-items panel, the dictionary and the voice settings. The strip of the banner
/// advertisement at the top (56 units) is kept clear.
/// </summary>
public static class MainScene
{
    public const string Name = "main";
    /// <summary>Nothing of the scene's own is drawn above this line: the banner advertisement's strip.</summary>
    public const float Top = PlayArea.Top;
    public const int TileCount = PlayArea.TileCount;

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static Picture? Art(string name) => Content.Package?.Load<Picture>(name);

    private static void Build(Scene scene)
    {
        scene.AdsManager();
        var canvas = scene.Canvas();
        canvas.Sky();

        var manager = canvas.Child("Manager").AddComponent<Manager>();
        manager.am = canvas.SoundChannels();

        manager.LevelMenu = BuildLevelMap(canvas, manager);
        manager.GamePlay = BuildPlayArea(canvas, manager);
        // The objective belongs to the play area: leaving the level takes it away with the rest of play.
        BuildObjective(manager.GamePlay, manager);
        BuildResults(canvas, manager);
        manager.Dialogue = canvas.Dialogue(Content.Package, manager.LevelMenu);

        var getItems = canvas.GetItemsPanel();
        manager.GetitemPanel = getItems.Element;
        // On this scene's get-items panel the two counts carry the names the classic controller writes.
        if (getItems.txtHint is { } clues) (manager.txtpro = clues).Element.Name = "txtpro";
        if (getItems.txtDic is { } dictionaries) (manager.txtdic = dictionaries).Element.Name = "txtdic";

        manager.Dictionary = SpeechPanels.Dictionary(canvas);
        manager.msg = canvas.MessageBox();
        manager.VoiceSettings = SpeechPanels.VoiceSettings(canvas);
        manager.pnlTTS = manager.VoiceSettings.Element;
        manager.Settings = SettingsPanel.Build(canvas, manager.am, difficulty: false, manager.VoiceSettings);
        manager.LevelMenu.FindChild("btnSettings")!.GetComponent<Button>()!.AddListener(manager.Settings.ShowSetting);
    }

    // ---------- the level map ----------

    private static Element BuildLevelMap(Element canvas, Manager manager)
    {
        var map = canvas.Place("LevelMenu", 0, 0, SceneKit.Width, SceneKit.Height);
        var script = map.AddComponent<LevelScript>();
        map.AddComponent<HouseAdTarget>().open = manager.OpenPromotion;

        map.IconButton("btnBack", 16, Top + 12, 48, 48, Art("icon_back"), Blue).AddListener(manager.BackMenu);
        script.txtStage = map.Text("txtStage", 128, Top + 6, 224, 38, "", 30, Ink, bold: true);
        script.txtStageNumber = map.Text("txtStageNumber", 128, Top + 42, 224, 22, "", 17, Ink);
        map.IconButton("btnVoices", 360, Top + 12, 48, 48, Art("icon_sound"), Violet)
            .AddListener(() => manager.VoiceSettings?.OpenTTS());
        // The settings panel is built with the scene's other panels, over the map; its button is bound there.
        map.IconButton("btnSettings", 416, Top + 12, 48, 48, Art("icon_settings"), Blue);

        var items = map.Panel("pnlItems", 16, Top + 80, 448, 72);
        script.txtHINT = PlayArea.Counted(CountPill(items, "HintCount", 12, "icon_clue", "txtHINT", Honey), ItemKind.Clues);
        script.txtDIC = PlayArea.Counted(CountPill(items, "DicCount", 150, "icon_dictionary", "txtDIC", Blue), ItemKind.Dictionaries);
        script.btnVideo = VideoButton(items, manager);

        var grid = map.Panel("pnlLevels", 16, Top + 164, 448, 570);
        const float size = 64;
        float gapX = (448 - 5 * size) / 6, gapY = (570 - 7 * size) / 8;
        var buttons = new Button[LevelTable.LevelsPerStage];
        for (int i = 0; i < buttons.Length; i++)
        {
            int number = i + 1;
            var button = grid.LevelButton("level" + number, gapX + i % 5 * (size + gapX), gapY + i / 5 * (size + gapY), size, number, Art(LevelScript.Locked));
            button.AddListener(() => script.Press(number));
            buttons[i] = button;
        }
        script.levels = buttons;
        script.play = manager.loadLevel;
        return map;
    }

    /// <summary>An item count on a pale pill with its picture; the label shows the number.</summary>
    private static Label CountPill(Element card, string name, float x, string icon, string labelName, Color fallback)
    {
        var pill = card.Box(name, x, 12, 128, 48, Palette.Track, 24).Element;
        var picture = pill.Picture(name + "Icon", 6, 4, 40, 40, Art(icon));
        if (picture.Picture is null)
        {
            picture.Color = fallback;
            picture.Ellipse = true;
        }
        return pill.Text(labelName, 52, 0, 68, 48, "", 24, Ink, bold: true, align: TextAlign.Left);
    }

    /// <summary>The watch-video button: ten items for a rewarded video, gently pulsing while one is ready.</summary>
    private static Button VideoButton(Element card, Manager manager)
    {
        var box = card.Box("btnVideo", 290, 10, 146, 52, Green, 22);
        box.Shadow = true;
        var video = box.Element;
        video.Picture("VideoIcon", 10, 6, 40, 40, Art("icon_video"));
        video.Text("VideoCaption", 52, 0, 86, 52, "+10", 24, Color.White, bold: true);
        var button = video.AddComponent<Button>();
        button.AddListener(manager.ShowRewardAd);
        var pulse = video.AddComponent<Animator>();
        pulse.UnscaledTime = pulse.Decorative = true;
        pulse.AddState(new AnimationClip("pulse", 1.4f) { Loop = true }
            .Add(AnimProperty.Scale, new Key(0, 1, Ease.EaseInOut), new Key(0.7f, 1.06f, Ease.EaseInOut), new Key(1.4f, 1)));
        return button;
    }

    // ---------- the play area ----------

    /// <summary>The shared play area, its parts handed to the controller; its animations reach it through the relay.</summary>
    private static Element BuildPlayArea(Element canvas, Manager manager)
    {
        animScript? relay = null;
        var area = PlayArea.Build(canvas, new PlayControls(
            Quit: () => manager.MessageBox(Manager.QuitQuestion, Manager.QuitTag),
            SayAgain: () => manager.AutoSay(""),
            Clue: manager.NextClue,
            Meaning: manager.SearchWord,
            Pass: manager.PassWord,
            Submit: manager.checkWord,
            HideWord: () => relay?.HideWord(),
            ShowWord: () => relay?.ShowWord(),
            CurrentWord: () => manager.ShownWord), manager.am, TileCount, passLine: true);
        relay = area.WordText.Element.AddComponent<animScript>();
        relay.manager = manager;
        manager.txtLevel = area.txtLevel;
        manager.txtScore = area.txtScore;
        manager.txtPass = area.txtPass;
        manager.txtwordsleft = area.txtwordsleft;
        manager.Progress = area.Progress;
        manager.WordText = area.WordText;
        manager.content = area.content;
        manager.word = area.word;
        manager.Keyboard = area.Keyboard;
        manager.txtTTS = area.txtTTS;
        manager.txtDic = area.txtDic;
        return area.Root;
    }

    // ---------- the panels around a level ----------

    /// <summary>The objective: the level's goal and Start; it flips away and its end starts play.</summary>
    private static void BuildObjective(Element play, Manager manager)
    {
        var (panel, card) = play.Modal("pnlObj", "ObjCard", 40, 220, 400, 340);
        manager.pnlObj = panel;
        var star = card.Picture("ObjStar", 168, 18, 64, 64, Art("star"));
        if (star.Picture is null)
        {
            star.Color = Honey;
            star.Ellipse = true;
        }
        card.Text("ObjTitle", 24, 86, 352, 36, "Your goal", 28, Ink, bold: true);
        // Room for the goal in four lines, so larger text grows it as much as the title above it.
        manager.txtObj = card.Text("txtObj", 26, 126, 348, 136, "", 21, Ink, bold: true, wrap: true);
        card.Button("btnCloseInfo", 100, 270, 200, 58, "Start", Green, fontSize: 24).Default().AddListener(manager.CloseInfo);

        var hide = panel.AddComponent<hideme>();
        hide.LevelManager = manager;
        var anim = PanelAnimator(panel, "ObjCard");
        anim.AddState(new AnimationClip(Manager.FlipTrigger, 0.3f) { Next = "hidden" }
            .Add(AnimProperty.ScaleX, "ObjCard", new Key(0, 1, Ease.EaseIn), new Key(0.3f, 0))
            .Add(AnimProperty.Alpha, new Key(0, 1), new Key(0.3f, 0))
            .On(0.3f, hide.HideMe));
    }

    /// <summary>The results of a passed level: its score and how its words went; Map or Next level.</summary>
    private static void BuildResults(Element canvas, Manager manager)
    {
        var (panel, card) = canvas.Modal("pnlComplete", "ResultCard", 40, 140, 400, 520);
        manager.pnlComplete = panel;
        var trophy = card.Picture("ResultTrophy", 140, 18, 120, 120, Art("trophy"));
        if (trophy.Picture is null)
        {
            trophy.Color = Honey;
            trophy.Ellipse = true;
        }
        card.Text("ResultTitle", 24, 142, 352, 40, "Level passed!", 32, Ink, bold: true);
        manager.txtResultLevel = card.Text("txtResultLevel", 24, 184, 352, 26, "", 19, Muted);
        manager.txtResultScore = card.Text("txtResultScore", 24, 212, 352, 58, "", 46, Green, bold: true);

        var stats = card.Box("ResultStats", 24, 284, 352, 120, Palette.Track, 18).Element;
        manager.txtResultFirst = StatRow(stats, "First", 0, Manager.FirstTry, "Right first time");
        manager.txtResultHelp = StatRow(stats, "Help", 1, Manager.Helped, "Right with help");
        manager.txtResultMissed = StatRow(stats, "Missed", 2, Color.White, "Missed");

        var map = card.Button("btnMap", 24, 428, 160, 62, "Map", Blue, fontSize: 22).Cancel();
        map.AddListener(() => manager.GetResult(false));
        var next = card.Button("btnNext", 196, 428, 180, 62, "Next level", Green, fontSize: 22).Default();
        next.AddListener(() => manager.GetResult(true));
        SceneKit.Row(map, next);

        var anim = PanelAnimator(panel, "ResultCard");
        anim.AddState(new AnimationClip(Manager.FlipTrigger, 0.3f) { Next = "hidden" }
            .Add(AnimProperty.ScaleX, "ResultCard", new Key(0, 1, Ease.EaseIn), new Key(0.3f, 0))
            .Add(AnimProperty.Alpha, new Key(0, 1), new Key(0.3f, 0))
            .Add(AnimProperty.Active, new Key(0, 1, Ease.Step), new Key(0.3f, 0)));
    }

    /// <summary>One line of the results: a dot in the chips' colour, what it counts, and the count.</summary>
    private static Label StatRow(Element stats, string name, int row, Color colour, string caption)
    {
        float y = 6 + row * 36;
        var dot = stats.Round("Dot" + name, 16, y + 8, 20, 20, colour);
        dot.Outline = 1.5f;
        dot.OutlineColor = Muted;
        stats.Text("Caption" + name, 46, y, 230, 36, caption, 18, Ink, align: TextAlign.Left);
        return stats.Text("txtResult" + name, 276, y, 60, 36, "", 21, Ink, bold: true, align: TextAlign.Right);
    }

    /// <summary>
    /// A panel's animator on the game's own time: "open" pops its card in each time it shows; the caller adds "flip".
    /// </summary>
    private static Animator PanelAnimator(Element panel, string card)
    {
        var anim = panel.AddComponent<Animator>();
        anim.UnscaledTime = true;
        anim.AddState(new AnimationClip("open", 0.3f) { Next = "shown" }
            .Add(AnimProperty.Alpha, new Key(0, 0), new Key(0.18f, 1))
            .Add(AnimProperty.Scale, card, new Key(0, 0.85f, Ease.BackOut), new Key(0.3f, 1)));
        anim.AddState(new AnimationClip("shown", 0));
        anim.AddState(new AnimationClip("hidden", 0));
        anim.Bind(Manager.FlipTrigger, Manager.FlipTrigger);
        panel.AddComponent<PlayOnShow>().anim = anim;
        return anim;
    }
}
