using Vop.Engine;
using Vop.Game.Practice;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The panel "pnlMyWords" for the menu to place: the list kept now (<c>txtMyWordsStatus</c>), and two pages,
/// chosen with <c>tabFile</c> and <c>tabClass</c>. A list from a file: the report of the last list read
/// (<c>WordsReport</c>) with the switch <c>KeepUnknown</c> ("Keep words not in the dictionary"), the path field
/// <c>txtWordsPath</c> with <c>btnChooseWords</c> (the desktop's file chooser) and <c>btnLoadWords</c>. The class's
/// list: <c>txtClassStatus</c>, the code <c>txtClassCode</c>, the name the teacher sees <c>txtClassName</c>,
/// <c>btnJoinClass</c> (Return in the fields presses it) or <c>btnLeaveClass</c>. Below both <c>btnPracticeWords</c>
/// and <c>btnCloseMyWords</c>; over it the question <c>pnlReplace</c> (<c>btnReplace</c>, <c>btnKeep</c>) before
/// a stored list is replaced or a class left. A modal shade with a card, hidden until shown:
/// <code>
/// var myWords = MyWordsPanel.Build(canvas, practise: menu.OpenPractice);
/// canvas.Button("btnWordList", ...).AddListener(myWords.Open);
/// </code>
/// </summary>
public static class MyWordsPanel
{
    public const string Name = "pnlMyWords";
    public const string Hint = "Words one a line, or parted by spaces or commas; up to 5,000 words. You can also drop the file on the window.";
    public const string KeepUnknownCaption = "Keep words not in the dictionary";

    public static MyWordsScript Build(Element canvas, Action practise)
    {
        var (panel, card) = canvas.Modal(Name, "MyWordsCard", 30, 76, 420, 704);
        var script = canvas.Child("MyWords").AddComponent<MyWordsScript>();
        script.pnlMyWords = panel;

        card.Text("MyWordsTitle", 24, 20, 372, 38, OwnWordListTitle, 28, Ink, bold: true);
        script.txtMyWordsStatus = card.Text("txtMyWordsStatus", 24, 60, 372, 26, "", 18, Ink);
        script.txtMyWordsStatus.Ellipsize = true;

        // Two pages: a list from a file, or the class's.
        var pages = new ToggleGroup();
        script.tabFile = card.Toggle("tabFile", 24, 94, 180, 40, "From a file", Honey, pages, on: true);
        script.tabClass = card.Toggle("tabClass", 216, 94, 180, 40, "My class", Honey, pages);
        script.tabFile.AddListener(on => { if (on) script.ShowPage(classPage: false); });
        script.tabClass.AddListener(on => { if (on) script.ShowPage(classPage: true); });
        SceneKit.Row(script.tabFile, script.tabClass);
        var file = script.pnlFilePage = card.Place("FilePage", 0, 142, 420, 470);
        var mine = script.pnlClassPage = card.Place("ClassPage", 0, 142, 420, 470);
        BuildFilePage(file, script);
        BuildClassPage(mine, script);
        mine.SetActive(false);

        var practiseButton = card.Button("btnPracticeWords", 24, 620, 180, 62, "Practise", Green, fontSize: 22);
        practiseButton.AddListener(practise);
        var done = card.Button("btnCloseMyWords", 216, 620, 180, 62, "Done", Orange, fontSize: 22).Cancel();
        done.AddListener(script.Close);
        SceneKit.Row(practiseButton, done);

        var (replace, question) = panel.Modal("pnlReplace", "ReplaceCard", 50, 270, 380, 250);
        script.pnlReplace = replace;
        script.txtReplaceTitle = question.Text("ReplaceTitle", 24, 20, 332, 30, "Replace your list?", 24, Ink, bold: true);
        script.txtReplace = question.Text("txtReplace", 24, 56, 332, 92, "", 18, Ink, wrap: true);
        var keep = question.Button("btnKeep", 24, 166, 158, 60, "Keep mine", Blue, fontSize: 19).Default().Cancel();
        keep.AddListener(script.Keep);
        var take = question.Button("btnReplace", 198, 166, 158, 60, "Replace", Orange, fontSize: 19);
        take.AddListener(script.Replace);
        SceneKit.Row(keep, take);
        script.txtKeep = keep.Element.GetComponent<Label>();
        script.txtTake = take.Element.GetComponent<Label>();
        return script;
    }

    /// <summary>The report of the last list read, the switch for unknown words, and the path to load a list from.</summary>
    private static void BuildFilePage(Element page, MyWordsScript script)
    {
        page.Text("ReportHeading", 24, 0, 372, 24, "The last list read", 17, Ink, bold: true, align: TextAlign.Left);
        var reportBox = page.Box("ReportBox", 24, 28, 372, 196, Palette.Track, 16).Element;
        script.WordsReport = reportBox.ScrollList("WordsReport", 4, 4, 364, 188, ScrollLayout.Column, spacing: 4, padding: 8);
        script.WordsReport.Content!.Name = "WordsReportContent";
        page.Text("KeepUnknownCaption", 24, 232, 284, 32, KeepUnknownCaption, 17, Ink, align: TextAlign.Left);
        script.KeepUnknown = page.Switch("KeepUnknown", 320, 232, 76, 32, Core.Prefs.KeepUnknown);
        var keep = script.KeepUnknown;
        keep.AddListener(_ => script.KeepUnknownToggler(keep));

        page.Text("LoadHeading", 24, 276, 372, 24, "Load a list from a file", 17, Ink, bold: true, align: TextAlign.Left);
        script.txtWordsPath = page.TextInput("txtWordsPath", 24, 304, 372, 50, "Path of the file", 18, maxLength: 4096);
        script.btnChooseWords = page.Button("btnChooseWords", 24, 362, 180, 50, "Choose…", Violet, fontSize: 20);
        script.btnChooseWords.AddListener(script.ChooseWords);
        script.btnLoadWords = page.Button("btnLoadWords", 216, 362, 180, 50, "Load", Blue, fontSize: 20).Default();
        script.btnLoadWords.AddListener(script.LoadWords);
        SceneKit.Row(script.btnChooseWords, script.btnLoadWords);
        page.Text("LoadHint", 24, 418, 372, 44, Hint, 14, Muted, align: TextAlign.Left, wrap: true);
    }

    /// <summary>Joining a class with its code and the name the teacher sees, what the class is at, and leaving it.</summary>
    private static void BuildClassPage(Element page, MyWordsScript script)
    {
        page.Text("ClassHeading", 24, 0, 372, 24, "Your teacher's list", 17, Ink, bold: true, align: TextAlign.Left);
        script.txtClassStatus = page.Text("txtClassStatus", 24, 28, 372, 48, "", StatusFont, Ink, align: TextAlign.Left, wrap: true);
        script.txtClassStatus.AlignTop = true;
        page.Text("ClassCodeCaption", 24, 84, 372, 22, "The class's code", 15, Muted, align: TextAlign.Left);
        script.txtClassCode = page.TextInput("txtClassCode", 24, 108, 372, 50, "BEE4-K7XQ", 20, maxLength: 20);
        page.Text("ClassNameCaption", 24, 166, 372, 22, "Your name for the teacher", 15, Muted, align: TextAlign.Left);
        script.txtClassName = page.TextInput("txtClassName", 24, 190, 372, 50, "Your name", 20, maxLength: MyClass.MaxNameLength);
        script.btnJoinClass = page.Button("btnJoinClass", 216, 250, 180, 50, "Join", Blue, fontSize: 20).Default();
        script.btnJoinClass.AddListener(script.JoinClass);
        script.btnLeaveClass = page.Button("btnLeaveClass", 216, 250, 180, 50, "Leave", Orange, fontSize: 20);
        script.btnLeaveClass.AddListener(script.LeaveClass);
        script.btnLeaveClass.Element.SetActive(false);
        page.Text("ClassHint", 24, 312, 372, 150, ClassHint, 14, Muted, align: TextAlign.Left, wrap: true).AlignTop = true;
    }

    public const float StatusFont = 17;
    public const string ClassHint = "The class's list becomes your My words and follows your teacher's changes. Your teacher sees the name above and, "
        + "for each word of the list, how often you practised it, got it right at the first try and missed it. Leave the class to take all of that "
        + "off the records server; the words stay here as your own list.";

    private const string OwnWordListTitle = Platform.OwnWordList.Title;
}
