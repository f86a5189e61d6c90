using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Rewards;
using Vop.Game.Screens;
using Vop.Game.Speech;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>What the controls of the play area call in the mode that places it.</summary>
/// <param name="CurrentWord">The word asked now, empty between words (the slow and sentence controls follow it).</param>
public sealed record PlayControls(Action Quit, Action SayAgain, Action Clue, Action Meaning, Action Pass, Action Submit,
    Action HideWord, Action ShowWord, Func<string> CurrentWord);

/// <summary>
/// The play area a word mode shares (classic mode and practice): the quit control, a title, the score badge, the
/// words to go with the progress bar, the word as letter tiles with listen-again, slowly and in a sentence, the
/// clue, dictionary and pass controls with their counts, the words so far as chips, the typed word and the
/// keyboard. The mode's controller takes the parts it drives from what <see cref="Build"/> returns.
/// </summary>
public sealed class PlayArea
{
    public const string Name = "GamePlay";
    /// <summary>Nothing of a scene's own is drawn above this line: the banner advertisement's strip.</summary>
    public const float Top = 56;
    public const int TileCount = 12;

    public required Element Root { get; init; }
    public required Label txtLevel { get; init; }
    public required Label txtScore { get; init; }
    /// <summary>Under the score, the pass score of a mode that has one (none otherwise).</summary>
    public required Label? txtPass { get; init; }
    public required Label txtwordsleft { get; init; }
    public required Image Progress { get; init; }
    /// <summary>The word display's text (not drawn itself: its tiles are), with the "getword" and "clue" animations.</summary>
    public required Label WordText { get; init; }
    public required Element content { get; init; }
    /// <summary>The hidden template of a word chip, kept outside <see cref="content"/>.</summary>
    public required Button word { get; init; }
    public required keyboardScript Keyboard { get; init; }
    public required Label txtTTS { get; init; }
    public required Label txtDic { get; init; }
    public required WordHelp Help { get; init; }

    private static Picture? Art(string name) => Core.Content.Package?.Load<Picture>(name);

    /// <summary>
    /// The play area under the canvas, hidden, with as many letter tiles as the mode's longest word; with
    /// <paramref name="passLine"/> the score has a line under it for the pass score.
    /// </summary>
    public static PlayArea Build(Element canvas, PlayControls controls, Core.AudioManager? am, int tiles = TileCount, bool passLine = false)
    {
        var play = canvas.Place(Name, 0, 0, SceneKit.Width, SceneKit.Height);

        play.IconButton("btnQuit", 16, Top + 8, 44, 44, Art("icon_pause"), Blue).AddListener(controls.Quit);
        var title = play.Text("txtLevel", 70, Top + 6, 250, 48, "", 22, Ink, bold: true, align: TextAlign.Left);
        var badge = play.Box("ScoreBadge", 330, Top + 6, 134, 50, Ink, 21);
        badge.Shadow = true;
        var score = passLine
            ? badge.Element.RichText("txtScore", 0, 2, 134, 27, "", 21, Manager.ScoreStart, TextAlign.Center, wrap: false)
            : badge.Element.RichText("txtScore", 0, 0, 134, 50, "", 22, Manager.ScoreStart, TextAlign.Center, wrap: false);
        score.Bold = true;
        var pass = passLine ? badge.Element.Text("txtPass", 0, 30, 134, 17, "", 13, Manager.PassToCome, bold: true) : null;

        var left = play.RichText("txtwordsleft", 16, Top + 60, 44, 28, "", 22, Ink, TextAlign.Right, wrap: false);
        left.Bold = true;
        play.Text("WordsLeftCaption", 66, Top + 60, 60, 28, "to go", 17, Ink, align: TextAlign.Left);
        var progress = play.ProgressBar("ProgressBar", 130, Top + 68, 334, 12, Honey);
        progress.Element.Name = "Progress";

        var (display, help) = WordCard(play, controls, tiles);
        var (clue, dictionary) = Helpers(play, controls);

        var words = play.Panel("WordsCard", 16, Top + 308, 448, 150);
        words.Text("WordsHeading", 16, 6, 300, 24, "Your words", 16, Muted, bold: true, align: TextAlign.Left);
        // Three rows of chips exactly, so a list scrolled to its newest row shows no sliver of the one above.
        var list = words.ScrollList("WordList", 4, 32, 440, 114, ScrollLayout.Rows, spacing: 6, padding: 6, followNewest: true);
        list.Content!.Name = "content";
        var template = play.WordChip("word", 0, 0, "", Palette.Track, h: 30);
        template.Element.SetActive(false);
        SentenceCard(play, help);

        var field = play.Box("InputField", 16, Top + 466, 448, 50, Color.White, 16);
        field.Shadow = true;
        field.Outline = 2;
        field.OutlineColor = Palette.Track;
        var input = field.Element.Text("input", 12, 0, 424, 50, "", 30, Ink, bold: true);
        var hint = field.Element.Text("InputHint", 12, 0, 424, 50, "Type the word you hear", 18, Muted);
        var placeholder = field.Element.AddComponent<Placeholder>();
        placeholder.watched = input;
        placeholder.hint = hint;

        Room(play);

        var keyboard = play.Keyboard(16, Top + 524, 448, input, am, controls.Submit);
        keyboard.Element.SetActive(false);
        play.SetActive(false);
        return new PlayArea
        {
            Root = play, txtLevel = title, txtScore = score, txtPass = pass, txtwordsleft = left, Progress = progress, WordText = display,
            content = list.Content, word = template, Keyboard = keyboard, txtTTS = clue, txtDic = dictionary, Help = help,
        };
    }

    /// <summary>Larger text takes room from the words so far for the word display.</summary>
    private static void Room(Element play)
    {
        var layout = play.AddComponent<PlayAreaLayout>();
        Element Part(string path) => play.FindChild(path) ?? throw new InvalidOperationException($"the play area has no {path}");
        var card = Part("WordCard");
        layout.Add(card, 0, 1);
        layout.Add(card.FindChild("WordText")!, 0, 1);
        layout.Add(card.FindChild("WordText")!.FindChild("Tiles")!, 0, 1);
        foreach (var say in new[] { "btnSlow", "btnListen", "btnSentence" }) layout.Add(card.FindChild(say)!, 1, 0);
        foreach (var helper in new[] { "btnClue", "btnDictionary", "btnPass" }) layout.Add(Part(helper), 1, 0);
        foreach (var over in new[] { "WordsCard", "pnlSentence" })
        {
            var panel = Part(over);
            layout.Add(panel, 1, -1);
            layout.Add(panel.FindChild(over == "WordsCard" ? "WordList" : "txtSentence")!, 0, -1);
        }
    }

    /// <summary>The label follows the count of its kind whenever it changes.</summary>
    public static Label Counted(Label label, ItemKind kind)
    {
        var count = label.Element.AddComponent<ItemCount>();
        count.Kind = kind;
        count.label = label;
        return label;
    }

    /// <summary>The word display: letter tiles drawn from WordText, and the controls that say the word again.</summary>
    private static (Label Display, WordHelp Help) WordCard(Element play, PlayControls controls, int tileCount)
    {
        var card = play.Panel("WordCard", 16, Top + 96, 448, 140);
        var display = card.Place("WordText", 4, 14, 440, 66);
        var text = display.AddComponent<Label>();
        // The text is the display's data; the tiles are what the player sees of it.
        text.Enabled = false;
        text.Color = Color.White;

        var row = display.Place("Tiles", 0, 0, 440, 66);
        var tiles = display.AddComponent<WordTiles>();
        tiles.source = text;
        tiles.rowWidth = 440;
        for (int i = 0; i < tileCount; i++)
        {
            var tile = row.LetterTile("tile" + (i + 1), 0, 0, 50, 60, "");
            tile.Element.SetActive(false);
            tiles.tiles.Add(tile);
        }

        var anim = display.AddComponent<Animator>();
        anim.AddState(new AnimationClip("idle", 0));
        anim.AddState(new AnimationClip(Manager.GetWordTrigger, 0.36f) { Next = "idle" }
            .Add(AnimProperty.Alpha, "Tiles", new Key(0, 1, Ease.EaseIn), new Key(0.12f, 0), new Key(0.14f, 0, Ease.EaseOut), new Key(0.36f, 1))
            .Add(AnimProperty.Scale, "Tiles", new Key(0, 1), new Key(0.14f, 0.85f, Ease.BackOut), new Key(0.36f, 1))
            .On(0.13f, controls.HideWord));
        anim.AddState(new AnimationClip(Manager.ClueTrigger, 0.3f) { Next = "idle" }
            .On(0.05f, controls.ShowWord));
        anim.Bind(Manager.GetWordTrigger, Manager.GetWordTrigger);
        anim.Bind(Manager.ClueTrigger, Manager.ClueTrigger);

        var help = card.AddComponent<WordHelp>();
        help.currentWord = controls.CurrentWord;
        help.btnSlow = SayButton(card, "btnSlow", 8, 118, "Slowly", "icon_slow", Green, help.SaySlowly);
        SayButton(card, "btnListen", 132, 184, "Hear it again", "icon_sound", Blue, controls.SayAgain);
        help.btnSentence = SayButton(card, "btnSentence", 322, 118, "Sentence", "icon_sentence", Violet, help.SaySentence);
        TextRow.Of([.. new[] { "btnSlow", "btnListen", "btnSentence" }.Select(n => card.FindChild(n + "/" + n + "Caption")!.GetComponent<Label>()!)]);
        return (text, help);
    }

    private static Button SayButton(Element card, string name, float x, float w, string caption, string icon, Color colour, Action press)
    {
        var box = card.Box(name, x, 88, w, 42, colour, 21);
        box.Shadow = true;
        box.Element.Picture(name + "Icon", 8, 4, 34, 34, Art(icon));
        box.Element.Text(name + "Caption", 44, 0, w - 50, 42, caption, 16, Color.White, bold: true);
        var button = box.Element.AddComponent<Button>();
        button.AddListener(press);
        return button;
    }

    /// <summary>The sentence a word is used in, over the words so far; a press puts it away.</summary>
    private static void SentenceCard(Element play, WordHelp help)
    {
        var card = play.Panel("pnlSentence", 16, Top + 308, 448, 150);
        card.Text("SentenceHeading", 16, 6, 300, 24, "In a sentence", 16, Muted, bold: true, align: TextAlign.Left);
        help.txtSentence = card.Text("txtSentence", 16, 32, 416, 110, "", 21, Ink, wrap: true);
        card.AddComponent<Button>().AddListener(help.CloseSentence);
        help.pnlSentence = card;
        card.SetActive(false);
    }

    /// <summary>The clue, dictionary and pass controls, each clue and dictionary with its count.</summary>
    private static (Label Clues, Label Dictionaries) Helpers(Element play, PlayControls controls)
    {
        var clue = Counted(Helper(play, "btnClue", 16, 150, "Clue", "icon_clue", Honey, controls.Clue, "txtTTS"), ItemKind.Clues);
        var dictionary = Counted(Helper(play, "btnDictionary", 174, 178, "Meaning", "icon_dictionary", Blue, controls.Meaning, "txtDic"), ItemKind.Dictionaries);
        var pass = play.Button("btnPass", 360, Top + 244, 104, 54, "Pass", Orange, fontSize: 19);
        pass.AddListener(controls.Pass);
        TextRow.Of(play.FindChild("btnClue/btnClueCaption")!.GetComponent<Label>()!, play.FindChild("btnDictionary/btnDictionaryCaption")!.GetComponent<Label>()!,
            pass.Element.GetComponent<Label>()!);
        return (clue, dictionary);
    }

    private static Label Helper(Element play, string name, float x, float w, string caption, string icon, Color fallback, Action press, string countName)
    {
        var box = play.Box(name, x, Top + 244, w, 54, Color.White, 20);
        box.Shadow = true;
        var helper = box.Element;
        var picture = helper.Picture(name + "Icon", 8, 7, 40, 40, Art(icon));
        if (picture.Picture is null)
        {
            picture.Color = fallback;
            picture.Ellipse = true;
        }
        helper.Text(name + "Caption", 52, 0, w - 100, 54, caption, 19, Ink, bold: true, align: TextAlign.Left);
        var pill = helper.Box(name + "Count", w - 46, 14, 38, 26, Palette.Track, 13).Element;
        helper.AddComponent<Button>().AddListener(press);
        return pill.Text(countName, 0, 0, 38, 26, "", 15, Ink, bold: true);
    }
}
