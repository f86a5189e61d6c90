using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Practice;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The practice scene "practice": the chooser of a round (the missed words, or the own list "My words", with the
/// message when a round has no words, and the settings with the readable letters), the play area the word modes
/// share, and the summary of a round; around them the dictionary, the get-items panel and the message box. The
/// banner's strip at the top is kept clear.
/// </summary>
public static class PracticeScene
{
    public const string Name = "practice";
    /// <summary>Own lists take words of up to 20 letters.</summary>
    public const int TileCount = 20;
    private const float Top = PlayArea.Top;
    /// <summary>The orange of the missed words, dark enough to read as text on white.</summary>
    private static readonly Color MissedText = Color.FromBytes(0xB8, 0x4A, 0x00);

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static Picture? Art(string name) => Content.Package?.Load<Picture>(name);

    private static void Build(Scene scene)
    {
        scene.AdsManager();
        var canvas = scene.Canvas();
        canvas.Sky();

        var practice = canvas.Child("PracticeManager").AddComponent<PracticeManager>();
        practice.am = canvas.SoundChannels();

        BuildChooser(canvas, practice);
        var area = PlayArea.Build(canvas, new PlayControls(
            Quit: practice.Quit,
            SayAgain: () => practice.AutoSay(""),
            Clue: practice.NextClue,
            Meaning: practice.SearchWord,
            Pass: practice.PassWord,
            Submit: practice.checkWord,
            HideWord: practice.HideWord,
            ShowWord: practice.ShowWord,
            CurrentWord: () => practice.ShownWord), practice.am, TileCount);
        practice.GamePlay = area.Root;
        practice.txtLevel = area.txtLevel;
        practice.txtScore = area.txtScore;
        practice.txtwordsleft = area.txtwordsleft;
        practice.Progress = area.Progress;
        practice.WordText = area.WordText;
        practice.anim = area.WordText.Element.GetComponent<Animator>();
        practice.content = area.content;
        practice.word = area.word;
        practice.Keyboard = area.Keyboard;
        BuildSummary(canvas, practice);

        // The letters (face, size, contrast) can be changed between rounds.
        var settings = SettingsPanel.Build(canvas, practice.am, difficulty: false);
        canvas.FindChild("pnlChoose/btnSettings")!.GetComponent<Button>()!.AddListener(settings.ShowSetting);

        var getItems = canvas.GetItemsPanel();
        practice.GetitemPanel = getItems.Element;
        practice.Dictionary = SpeechPanels.Dictionary(canvas);
        practice.msg = canvas.MessageBox();
    }

    /// <summary>The two rounds to pick from, and the line that says when one has no words.</summary>
    private static void BuildChooser(Element canvas, PracticeManager practice)
    {
        var choose = canvas.Place("pnlChoose", 0, 0, SceneKit.Width, SceneKit.Height);
        practice.pnlChoose = choose;
        choose.IconButton("btnBack", 16, Top + 12, 48, 48, Art("icon_back"), Blue).AddListener(practice.BackMenu);
        choose.Text("PracticeTitle", 76, Top + 4, 328, 38, "Practice", 30, Ink, bold: true);
        choose.Text("PracticeSubtitle", 76, Top + 43, 328, 22, $"Rounds of up to {PracticeManager.RoundSize} words", 17, Ink);
        choose.IconButton("btnSettings", 416, Top + 12, 48, 48, Art("icon_settings"), Violet);

        (practice.btnMissed, practice.txtMissedInfo) = RoundCard(choose, "btnMissed", Top + 92, PracticeManager.MissedTitle,
            "The words you missed in any mode, the newest first", "heart", Orange, practice.PlayMissed);
        (practice.btnMyWords, practice.txtMyWordsInfo) = RoundCard(choose, "btnMyWords", Top + 256, PracticeManager.MyWordsTitle,
            "Your own list, in its order: each round goes on where the last stopped", "icon_dictionary", Blue, practice.PlayMyWords);

        var note = choose.Box("pnlEmpty", 16, Top + 424, 448, 132, Color.FromBytes(0xFF, 0xF4, 0xD6), 22);
        note.Shadow = true;
        practice.txtEmpty = note.Element.Text("txtEmpty", 20, 12, 408, 108, "", 20, Ink, wrap: true);
        practice.pnlEmpty = note.Element;
        note.Element.SetActive(false);

        var mascot = choose.Picture("Mascot", 180, Top + 580, 120, 120, Art("mascot"));
        if (mascot.Picture is null) mascot.Element.SetActive(false);
    }

    private static (Button Button, Label Info) RoundCard(Element parent, string name, float y, string title, string about,
        string icon, Color colour, Action press)
    {
        var box = parent.Box(name, 16, y, 448, 148, Color.White, 24);
        box.Shadow = true;
        var card = box.Element;
        var picture = card.Picture(name + "Icon", 28, 30, 88, 88, Art(icon));
        if (picture.Picture is null)
        {
            picture.Color = colour;
            picture.Ellipse = true;
        }
        card.Text(name + "Title", 132, 16, 300, 38, title, 27, Ink, bold: true, align: TextAlign.Left);
        var info = card.Text(name + "Info", 132, 54, 300, 28, "", 19, colour == Orange ? MissedText : Blue, bold: true, align: TextAlign.Left);
        card.Text(name + "About", 132, 84, 300, 54, about, 16, Muted, align: TextAlign.Left, wrap: true);
        var button = card.AddComponent<Button>();
        button.AddListener(press);
        return (button, info);
    }

    /// <summary>The end of a round: how its words went, what was learnt, what to practise again.</summary>
    private static void BuildSummary(Element canvas, PracticeManager practice)
    {
        var (panel, card) = canvas.Modal("pnlSummary", "SummaryCard", 32, 110, 416, 600);
        practice.pnlSummary = panel;
        var star = card.Picture("SummaryStar", 168, 18, 80, 80, Art("star"));
        if (star.Picture is null)
        {
            star.Color = Honey;
            star.Ellipse = true;
        }
        practice.txtSummaryTitle = card.Text("txtSummaryTitle", 24, 102, 368, 40, "", 32, Ink, bold: true);

        var stats = card.Box("SummaryStats", 24, 152, 368, 120, Palette.Track, 18).Element;
        practice.txtSummaryFirst = StatRow(stats, "First", 0, Manager.FirstTry, "Right first time");
        practice.txtSummaryHelp = StatRow(stats, "Help", 1, Manager.Helped, "Right with help");
        practice.txtSummaryMissed = StatRow(stats, "Missed", 2, Color.White, "Missed");

        card.Text("LearntHeading", 24, 284, 368, 26, "Learnt in this round", 17, Green, bold: true, align: TextAlign.Left);
        practice.txtLearnt = card.Text("txtLearnt", 24, 310, 368, 84, "", 18, Ink, align: TextAlign.Left, wrap: true);
        practice.txtLearnt.AlignTop = true;
        card.Text("AgainHeading", 24, 398, 368, 26, "To practise again", 17, MissedText, bold: true, align: TextAlign.Left);
        practice.txtAgain = card.Text("txtAgain", 24, 424, 368, 78, "", 18, Ink, align: TextAlign.Left, wrap: true);
        practice.txtAgain.AlignTop = true;

        card.Button("btnDone", 24, 512, 170, 62, "Done", Blue, fontSize: 22).Cancel().AddListener(practice.Choose);
        practice.btnNextRound = card.Button("btnNextRound", 206, 512, 186, 62, "Next round", Green, fontSize: 22).Default();
        practice.btnNextRound.AddListener(practice.NextRound);
        SceneKit.Row(card.FindChild("btnDone")!.GetComponent<Button>()!, practice.btnNextRound);
    }

    private static Label StatRow(Element stats, string name, int row, Color colour, string caption)
    {
        float y = 6 + row * 36;
        var dot = stats.Round("Dot" + name, 16, y + 8, 20, 20, colour);
        dot.Outline = 1.5f;
        dot.OutlineColor = Muted;
        stats.Text("Caption" + name, 46, y, 240, 36, caption, 18, Ink, align: TextAlign.Left);
        return stats.Text("txtSummary" + name, 286, y, 60, 36, "", 21, Ink, bold: true, align: TextAlign.Right);
    }
}
