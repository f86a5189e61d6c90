using System.Collections;
using System.Globalization;
using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Game.Practice;

/// <summary>
/// The menu's panel "My words": the list kept now, the report of the last list read (what was left out, with its
/// line, and the words no dictionary knows, which practice leaves out unless <see cref="KeepUnknown"/> is on), and a
/// path field <see cref="txtWordsPath"/> with <see cref="btnLoadWords"/> to read another, or
/// <see cref="btnChooseWords"/> to pick it in the desktop's file chooser; replacing a stored list asks first. A list
/// that arrives from the command line or a drop opens the panel with its report once nothing else is open. Its
/// second page joins a class (<see cref="MyClass"/>): the code, the name the teacher sees, what the class is at, and
/// leaving it; a class's list replaces an own list only once the player agrees, and a file is loaded in a class only
/// once the player agrees to leave it.
/// </summary>
public sealed class MyWordsScript : Behaviour
{
    /// <summary>The panel; this behaviour sits on a shown element beside it, so it can watch for lists that arrive.</summary>
    public Element? pnlMyWords;
    public const string NoPath = "Type where the word list file is, then press Load.";
    public const string Reading = "Reading the list…";
    public const string Kept = "Your list stays as it was.";
    public const string ChooserTitle = "Choose a word list";
    public const string Choosing = "Choose the file in the window that opened…";
    public const float RowFont = 16, LineHeight = RowFont * 1.2f;
    /// <summary>The report shows this many entries left out; the log has them all.</summary>
    public const int MostRows = 60;
    /// <summary>The report names this many of the list's words.</summary>
    public const int MostWordsShown = 200;

    public Label? txtMyWordsStatus;
    public ScrollList? WordsReport;
    public TextInput? txtWordsPath;
    public Button? btnLoadWords;
    public Button? btnChooseWords;
    /// <summary>On: practice serves the words no dictionary knows too.</summary>
    public Toggle? KeepUnknown;
    public Element? pnlReplace;
    public Label? txtReplaceTitle, txtReplace, txtKeep, txtTake;
    public Toggle? tabFile, tabClass;
    public Element? pnlFilePage, pnlClassPage;
    public Label? txtClassStatus;
    public TextInput? txtClassCode, txtClassName;
    public Button? btnJoinClass, btnLeaveClass;
    /// <summary>True while nothing else of the scene is open, so an arriving report may open the panel.</summary>
    public Func<bool> mayOpen = () => true;

    /// <summary>What the question's second button does once the player agrees.</summary>
    private Action? agreed;
    private WordListReport? shown;
    private bool busy;

    protected override void Awake()
    {
        MyWords.Changed += ShowStatus;
        MyClass.Changed += ShowClass;
        if (!MyWords.Known) MyWords.Refresh();
        ShowStatus();
    }

    protected override void OnDestroy()
    {
        MyWords.Changed -= ShowStatus;
        MyClass.Changed -= ShowClass;
    }

    /// <summary>Opens the panel, with the report of a list not shown yet if there is one; a class's list on the class's page.</summary>
    public void Open()
    {
        KeepUnknown?.SetIsOnWithoutNotify(Core.Prefs.KeepUnknownWords);
        if (MyClass.Joined is null && txtClassName is { Text.Length: 0 } name) name.Text = MyClass.CleanName(Core.GameState.LocalData.playerName);
        pnlMyWords?.SetActive(true);
        (MyClass.Joined is null ? tabFile : tabClass)?.IsOn = true;
        ShowPage(tabClass?.IsOn == true);
        ShowStatus();
        if (MyWords.TakeUnseen() is { } report) ShowReport(report);
    }

    public void Close()
    {
        pnlReplace?.SetActive(false);
        agreed = null;
        pnlMyWords?.SetActive(false);
    }

    /// <summary>The page of a list from a file, or of the class.</summary>
    public void ShowPage(bool classPage)
    {
        pnlFilePage?.SetActive(!classPage);
        pnlClassPage?.SetActive(classPage);
        if (classPage) ShowClass();
    }

    /// <summary>Reads the file at the path typed; a list of words replaces the stored one once the player agrees.</summary>
    public void LoadWords()
    {
        if (busy || txtWordsPath is null) return;
        string path = ExpandHome(txtWordsPath.Text.Trim().Trim('"'));
        if (path.Length == 0)
        {
            Status(NoPath);
            return;
        }
        busy = true;
        Status(Reading);
        MyWords.Read(path).ContinueWithOnMainThread(t =>
        {
            busy = false;
            if (Element.IsDestroyed) return;
            var report = t.Result;
            if (!report.Accepted || MyWords.List is not { } stored)
            {
                Take(report);
                return;
            }
            // What the file holds shows at once; whether it becomes the list is the player's answer.
            ShowReport(report);
            if (stored.Class is { } joined)
                Ask("Leave your class?", $"Your class's list is My words. Leave {joined.Name} and use the {Words(report.Words.Count)} of {report.Source}?",
                    "Stay", "Leave", () => MyClass.Leave().ContinueWithOnMainThread(_ => { if (MyClass.Joined is null) Take(report); }));
            else
                Ask("Replace your list?", $"Replace your {Words(stored.Words.Count)} from {stored.Source} with the {Words(report.Words.Count)} of {report.Source}?",
                    "Keep mine", "Replace", () => Take(report));
        });
    }

    /// <summary>The question over the panel; the second button does what the player agrees to.</summary>
    private void Ask(string title, string question, string keep, string take, Action agree)
    {
        txtReplaceTitle?.Text = title;
        txtReplace?.Text = question;
        txtKeep?.Text = keep;
        txtTake?.Text = take;
        agreed = agree;
        pnlReplace?.SetActive(true);
    }

    // ---------- the class ----------

    /// <summary>
    /// "Join" (and Return in the code or the name): the class of the code typed, under the name typed. Its list
    /// replaces an own list once the player agrees.
    /// </summary>
    public void JoinClass()
    {
        if (MyClass.Joining || MyClass.Joined is not null || txtClassCode is null) return;
        string code = txtClassCode.Text, name = txtClassName?.Text ?? "";
        // The teacher needs a name to know the pupil by: the field for it takes the keys.
        if (MyClass.CleanName(name).Length == 0 && MyClass.CleanName(Core.GameState.LocalData.playerName).Length == 0)
        {
            txtClassName?.Focus();
            return;
        }
        if (MyWords.List is { Class: null, Words.Count: > 0 } own && Services.Classes.HasServer && Vop.Records.ClassCodes.Normalise(code) is not null)
        {
            Ask("Join the class?", $"The class's list becomes My words, in place of your {Words(own.Words.Count)} from {own.Source}.",
                "Keep mine", "Join", () => Join(code, name));
            return;
        }
        Join(code, name);
    }

    private void Join(string code, string name) =>
        MyClass.Join(code, name).ContinueWithOnMainThread(_ =>
        {
            if (Element.IsDestroyed) return;
            if (MyWords.TakeUnseen() is { } report) ShowReport(report);
            ShowClass();
        });

    /// <summary>"Leave": the class's words stay as an own list, and the teacher's record of the pupil goes.</summary>
    public void LeaveClass() => MyClass.Leave();

    /// <summary>The class's page as the class is now: its status, and Join or Leave.</summary>
    private void ShowClass()
    {
        if (txtClassStatus is null) return;
        var joined = MyClass.Joined;
        int fit = (int)(txtClassStatus.Element.Rect.Size.X / (txtClassStatus.FontSize * 0.5f));
        txtClassStatus.Text = MyClass.Status(fit);
        btnJoinClass?.Element.SetActive(joined is null);
        btnJoinClass?.Interactable = !MyClass.Joining;
        btnLeaveClass?.Element.SetActive(joined is not null);
        // In a class the fields show what it was joined with; leaving opens them again.
        txtClassCode?.Interactable = joined is null;
        txtClassName?.Interactable = joined is null;
        if (joined is null) return;
        txtClassCode?.Text = Vop.Records.ClassCodes.Shown(joined.Code);
        txtClassName?.Text = joined.Pupil;
    }

    /// <summary>
    /// "Choose…": the desktop's file chooser, waited for off the main thread; the file chosen is read as a typed path
    /// would be. A chooser that cannot open says so, and typing the path still works.
    /// </summary>
    public void ChooseWords()
    {
        if (busy) return;
        busy = true;
        Status(Choosing);
        Task<string?> choosing;
        try { choosing = Services.FileChooser.Choose(ChooserTitle); }
        catch (Exception e) when (e is not OutOfMemoryException) { choosing = Task.FromException<string?>(e); }
        choosing.ContinueWithOnMainThread(t =>
        {
            busy = false;
            if (Element.IsDestroyed) return;
            if (!t.IsCompletedSuccessfully)
            {
                string why = t.Exception?.GetBaseException().Message ?? "it did not answer";
                Services.Log($"Words: the file chooser could not be shown: {why}");
                Status(ChooserFailed);
                return;
            }
            if (t.Result is not { Length: > 0 } path)
            {
                ShowStatus();
                return;
            }
            txtWordsPath?.Text = path;
            LoadWords();
        });
    }

    /// <summary>Said on the panel when the chooser cannot open; why (a program missing, say) is in the log.</summary>
    public const string ChooserFailed = "No file chooser opened: type the path below.";

    /// <summary>The switch "Keep words not in the dictionary": kept for practice, and the report says what it means.</summary>
    public void KeepUnknownToggler(Toggle keep)
    {
        Services.Preferences.SetInt(Core.Prefs.KeepUnknown, keep.IsOn ? 1 : 0);
        Services.Preferences.Save();
        if (shown is { } report) ShowReport(report);
    }

    /// <summary>The player agreed: the list read becomes the list, the class is joined, or left for the file.</summary>
    public void Replace()
    {
        pnlReplace?.SetActive(false);
        var agree = agreed;
        agreed = null;
        agree?.Invoke();
    }

    /// <summary>The player kept the list there was (and the class).</summary>
    public void Keep()
    {
        pnlReplace?.SetActive(false);
        agreed = null;
        Status(Kept);
    }

    private void Take(WordListReport report) =>
        MyWords.Take(report, announce: false).ContinueWithOnMainThread(t =>
        {
            if (Element.IsDestroyed) return;
            MyWords.TakeUnseen();
            ShowReport(t.Result);
        });

    /// <summary>The report, a row for each line: the summary, each entry left out, the words no dictionary knows.</summary>
    public void ShowReport(WordListReport report)
    {
        shown = report;
        ShowStatus();
        if (WordsReport?.Content is not { } rows) return;
        foreach (var row in rows.Children.ToArray()) Runtime.Destroy(row);
        float width = WordsReport.Element.Rect.Size.X - 2 * WordsReport.Padding;
        int n = 0;
        void Row(string text, Color colour, bool bold = false)
        {
            // About half an em a letter: enough height for the lines the text wraps into.
            int lines = Math.Max(1, (int)MathF.Ceiling(text.Length * RowFont * (bold ? 0.56f : 0.5f) / width));
            var label = rows.Text("reportLine" + (++n).ToString(CultureInfo.InvariantCulture), 0, 0, width, lines * LineHeight + 4,
                text, RowFont, colour, bold, TextAlign.Left, wrap: true);
            label.AlignTop = true;
        }
        Row($"{report.Source}: {report.Summary}", report.Accepted ? Palette.Ink : Refused, bold: true);
        if (report.Words.Count > 0)
            Row("The words: " + string.Join(", ", report.Words.Take(MostWordsShown)) + (report.Words.Count > MostWordsShown ? ", …" : ""), Palette.Muted);
        foreach (var s in report.Skipped.Take(MostRows))
            Row($"Line {s.Line.ToString(CultureInfo.InvariantCulture)}: \"{s.Text}\" {s.Reason}", Palette.Ink);
        if (report.Skipped.Count > MostRows)
            Row($"… and {(report.Skipped.Count - MostRows).ToString(CultureInfo.InvariantCulture)} more (the log has them all)", Palette.Muted);
        if (report.Unknown.Count > 0)
            Row((Core.Prefs.KeepUnknownWords || IsClassList(report) ? UnknownKept : UnknownLeftOut) + string.Join(", ", report.Unknown), Refused);
        WordsReport.ScrollTo(0);
    }

    /// <summary>The report is of the class's list, whose words are all practised.</summary>
    private static bool IsClassList(WordListReport report) => MyClass.Joined is { } joined && report.Source == MyClass.SourceOf(joined.Code);

    public const string UnknownKept = "Not in the dictionary, practised all the same: ";
    public const string UnknownLeftOut = "Not in the dictionary, so practice leaves them out (switch on Keep words not in the dictionary to practise them): ";

    /// <summary>The dark orange of a word or a file that needs a look.</summary>
    private static readonly Color Refused = Color.FromBytes(0xB8, 0x4A, 0x00);

    /// <summary>The list kept: its counts first, so a file name too long for the line is what ends in "…".</summary>
    private void ShowStatus() => Status(MyWords.List is { Words.Count: > 0 } list
        ? Words(list.Words.Count) + (list.Unknown.Count > 0 ? $" ({list.Unknown.Count.ToString(CultureInfo.InvariantCulture)} not in the dictionary)" : "") + $" from {list.Source}"
        : MyWords.Known ? "No list yet" : "");

    private void Status(string text) => txtMyWordsStatus?.Text = text;

    /// <summary>A list that arrives (the command line, a drop) opens the panel once nothing else is open.</summary>
    protected override void Start() => StartSequence(Arrivals());

    private IEnumerator Arrivals()
    {
        while (true)
        {
            yield return Wait.Until(() => MyWords.Unseen is not null && mayOpen());
            Open();
        }
    }

    private static string ExpandHome(string path)
    {
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal)) return path;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return path.Length == 1 ? home : Path.Combine(home, path[2..]);
    }

    private static string Words(int n) => n.ToString("N0", CultureInfo.InvariantCulture) + (n == 1 ? " word" : " words");
}
