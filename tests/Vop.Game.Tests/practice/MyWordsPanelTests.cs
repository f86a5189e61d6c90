using System.Text;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Practice;

/// <summary>The menu's "My words": a list read from a path, its report, the question before a list is replaced.</summary>
public class MyWordsPanelTests : GameTest
{
    private string WriteFile(string name, string text)
    {
        string path = Path.Combine(DataDirectory, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    private void OpenMenu(OwnWordList? stored = null)
    {
        if (stored is not null) Game.Fakes.Words.SaveListAsync(FakeServices.PlayerId, stored).Wait();
        // A returning player: no name panel comes between.
        Game.Open(_ => { }, "nothing");
        Vop.Game.Core.GameState.LocalData.playerName = "Ada";
        Vop.Game.Core.GSManager.Instance.SaveLocal(Vop.Game.Core.GameState.LocalData);
        Game.Open(MenuScene.Name);
        Game.Frames(2);
    }

    private void Load(string path)
    {
        Game.Click("txtWordsPath");
        Game.Type(path);
        Game.Click("btnLoadWords");
        Game.StepUntil(() => Game.Text("txtMyWordsStatus") != MyWordsScript.Reading, what: "the list to be read");
        Game.Frames(2);
    }

    private IEnumerable<string> Report => Enumerable.Range(1, 100).Select(i => "reportLine" + i)
        .TakeWhile(n => Game.Runtime.Find(n) is not null).Select(Game.Text);

    [Fact]
    public void The_first_list_is_taken_at_once_and_its_report_shows_each_entry_left_out_with_its_line()
    {
        OpenMenu();
        Game.Click("btnWordList");
        Assert.Equal("No list yet", Game.Text("txtMyWordsStatus"));
        Load(WriteFile("spelling.txt", "cat dog\n7up\ncat"));

        Assert.False(Game.Shown("pnlReplace"));
        Assert.Equal("2 words from spelling.txt", Game.Text("txtMyWordsStatus"));
        Assert.Equal(["spelling.txt: My words: 2 words ready, 2 entries left out", "The words: cat, dog",
            $"Line 2: \"7up\" {WordListFile.NotLetters}", $"Line 3: \"cat\" {WordListFile.Repeated}"], Report);
        Assert.Equal(["cat", "dog"], Game.Fakes.Words.List!.Words);
    }

    [Fact]
    public void Replacing_a_stored_list_asks_first_and_keeping_it_changes_nothing()
    {
        OpenMenu(new OwnWordList(["owl", "emu"], [], "animals.txt"));
        Game.Click("btnWordList");
        Assert.Equal("2 words from animals.txt", Game.Text("txtMyWordsStatus"));
        string path = WriteFile("fruit.txt", "apple pear plum");

        Load(path);
        Assert.True(Game.Shown("pnlReplace"));
        Assert.Equal("Replace your 2 words from animals.txt with the 3 words of fruit.txt?", Game.Text("txtReplace"));
        Game.Click("btnKeep");
        Assert.Equal(MyWordsScript.Kept, Game.Text("txtMyWordsStatus"));
        Assert.Equal(["owl", "emu"], Game.Fakes.Words.List!.Words);

        Game.Click("btnLoadWords");
        Game.StepUntil(() => Game.Shown("pnlReplace"));
        Game.Click("btnReplace");
        Game.StepUntil(() => Game.Text("txtMyWordsStatus") == "3 words from fruit.txt");
        Assert.Equal(["apple", "pear", "plum"], Game.Fakes.Words.List!.Words);
    }

    [Fact]
    public void A_file_that_is_refused_says_why_and_asks_nothing()
    {
        OpenMenu(new OwnWordList(["owl"], [], "animals.txt"));
        Game.Click("btnWordList");
        Load(WriteFile("empty.txt", ""));
        Assert.False(Game.Shown("pnlReplace"));
        Assert.Equal($"empty.txt: {WordListFile.NoWords}", Report.First());
        Assert.Equal(["owl"], Game.Fakes.Words.List!.Words);
        Assert.Equal("1 word from animals.txt", Game.Text("txtMyWordsStatus"));
    }

    private sealed class FakeChooser(Func<Task<string?>> answer) : IFileChooser
    {
        public List<string> Titles { get; } = [];

        public Task<string?> Choose(string title)
        {
            Titles.Add(title);
            return answer();
        }
    }

    [Fact]
    public void Choose_reads_the_file_picked_in_the_desktops_chooser_off_the_main_thread_and_no_choice_changes_nothing()
    {
        string path = WriteFile("picked.txt", "kite wren");
        var picked = new TaskCompletionSource<string?>();
        var chooser = new FakeChooser(() => picked.Task);
        Services.FileChooser = chooser;
        OpenMenu();
        Game.Click("btnWordList");
        Game.Click("btnChooseWords");
        Assert.Equal([MyWordsScript.ChooserTitle], chooser.Titles);
        // The frames go on while the chooser is open.
        Game.Frames(30);
        Assert.Equal(MyWordsScript.Choosing, Game.Text("txtMyWordsStatus"));
        picked.SetResult(path);
        Game.StepUntil(() => Game.Text("txtMyWordsStatus") == "2 words from picked.txt", what: "the chosen list");
        Assert.Equal(path, Game.Get<Vop.Engine.TextInput>("txtWordsPath").Text);

        Services.FileChooser = new FakeChooser(() => Task.FromResult<string?>(null));
        Game.Click("btnChooseWords");
        Game.Frames(2);
        Assert.Equal("2 words from picked.txt", Game.Text("txtMyWordsStatus"));
        Assert.Equal(["kite", "wren"], Game.Fakes.Words.List!.Words);
    }

    [Fact]
    public void A_chooser_that_cannot_open_says_so_and_a_typed_path_still_loads()
    {
        Services.FileChooser = new FakeChooser(() => Task.FromException<string?>(new InvalidOperationException("zenity could not be started")));
        OpenMenu();
        Game.Click("btnWordList");
        Game.Click("btnChooseWords");
        Game.Frames(2);
        Assert.Equal(MyWordsScript.ChooserFailed, Game.Text("txtMyWordsStatus"));
        Assert.Contains(LogLines, l => l.StartsWith("Words: the file chooser could not be shown"));
        Load(WriteFile("typed.txt", "moth"));
        Assert.Equal("1 word from typed.txt", Game.Text("txtMyWordsStatus"));
    }

    [Fact]
    public void The_report_says_practice_leaves_unknown_words_out_until_the_switch_keeps_them()
    {
        Game.Fakes.WordBook.Known = ["cat", "dog"];
        OpenMenu();
        Game.Click("btnWordList");
        Assert.False(Game.Get<Vop.Engine.Toggle>("KeepUnknown").IsOn);
        Load(WriteFile("typo.txt", "cat recieve dog"));
        Assert.Equal(MyWordsScript.UnknownLeftOut + "recieve", Report.Last());
        Game.Click("KeepUnknown");
        Assert.Equal(1, Preferences.GetInt(Vop.Game.Core.Prefs.KeepUnknown));
        Assert.Equal(MyWordsScript.UnknownKept + "recieve", Report.Last());
    }

    [Fact]
    public void An_empty_path_asks_for_one()
    {
        OpenMenu();
        Game.Click("btnWordList");
        Game.Click("btnLoadWords");
        Assert.Equal(MyWordsScript.NoPath, Game.Text("txtMyWordsStatus"));
    }

    [Fact]
    public void A_list_from_the_command_line_opens_the_panel_with_its_report_once_the_menu_is_free()
    {
        OpenMenu();
        var loading = MyWords.Load(WriteFile("spelling.txt", "cat dog bananna"), announce: false);
        Game.StepUntil(() => loading.IsCompleted);
        Game.StepUntil(() => Game.Shown("pnlMyWords"), what: "My words to open");
        Assert.Equal("spelling.txt: My words: 3 words ready", Report.First());
        Assert.Null(MyWords.Unseen);

        Game.Click("btnPracticeWords");
        Game.Frames(2);
        Assert.Equal(PracticeScene.Name, Game.Runtime.ActiveScene?.Name);
    }
}
