using Vop.Engine;
using Vop.Game.Practice;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The panel "pnlMyWords" for the menu to place: the list kept now (<c>txtMyWordsStatus</c>), the report of the
/// last list read (<c>WordsReport</c>) with the switch <c>KeepUnknown</c> ("Keep words not in the dictionary"),
/// the path field <c>txtWordsPath</c> with <c>btnChooseWords</c> (the desktop's file chooser) and
/// <c>btnLoadWords</c>, <c>btnPracticeWords</c> and <c>btnCloseMyWords</c>; over it the question
/// <c>pnlReplace</c> (<c>btnReplace</c>, <c>btnKeep</c>) before a stored list is replaced. A modal shade with a
/// card, hidden until shown:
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

        card.Text("ReportHeading", 24, 98, 372, 24, "The last list read", 17, Ink, bold: true, align: TextAlign.Left);
        var reportBox = card.Box("ReportBox", 24, 126, 372, 236, Palette.Track, 16).Element;
        script.WordsReport = reportBox.ScrollList("WordsReport", 4, 4, 364, 228, ScrollLayout.Column, spacing: 4, padding: 8);
        script.WordsReport.Content!.Name = "WordsReportContent";
        card.Text("KeepUnknownCaption", 24, 372, 284, 32, KeepUnknownCaption, 17, Ink, align: TextAlign.Left);
        script.KeepUnknown = card.Switch("KeepUnknown", 320, 372, 76, 32, Core.Prefs.KeepUnknown);
        var keep = script.KeepUnknown;
        keep.AddListener(_ => script.KeepUnknownToggler(keep));

        card.Text("LoadHeading", 24, 418, 372, 24, "Load a list from a file", 17, Ink, bold: true, align: TextAlign.Left);
        script.txtWordsPath = card.TextInput("txtWordsPath", 24, 446, 372, 50, "Path of the file", 18, maxLength: 4096);
        script.btnChooseWords = card.Button("btnChooseWords", 24, 504, 180, 50, "Choose…", Violet, fontSize: 20);
        script.btnChooseWords.AddListener(script.ChooseWords);
        script.btnLoadWords = card.Button("btnLoadWords", 216, 504, 180, 50, "Load", Blue, fontSize: 20).Default();
        script.btnLoadWords.AddListener(script.LoadWords);
        SceneKit.Row(script.btnChooseWords, script.btnLoadWords);
        card.Text("LoadHint", 24, 560, 372, 44, Hint, 14, Muted, align: TextAlign.Left, wrap: true);

        var practiseButton = card.Button("btnPracticeWords", 24, 620, 180, 62, "Practise", Green, fontSize: 22);
        practiseButton.AddListener(practise);
        var done = card.Button("btnCloseMyWords", 216, 620, 180, 62, "Done", Orange, fontSize: 22).Cancel();
        done.AddListener(script.Close);
        SceneKit.Row(practiseButton, done);

        var (replace, question) = panel.Modal("pnlReplace", "ReplaceCard", 50, 270, 380, 250);
        script.pnlReplace = replace;
        question.Text("ReplaceTitle", 24, 20, 332, 30, "Replace your list?", 24, Ink, bold: true);
        script.txtReplace = question.Text("txtReplace", 24, 56, 332, 92, "", 18, Ink, wrap: true);
        var keepMine = question.Button("btnKeep", 24, 166, 158, 60, "Keep mine", Blue, fontSize: 19).Default().Cancel();
        keepMine.AddListener(script.Keep);
        var replaceIt = question.Button("btnReplace", 198, 166, 158, 60, "Replace", Orange, fontSize: 19);
        replaceIt.AddListener(script.Replace);
        SceneKit.Row(keepMine, replaceIt);
        return script;
    }

    private const string OwnWordListTitle = Platform.OwnWordList.Title;
}
