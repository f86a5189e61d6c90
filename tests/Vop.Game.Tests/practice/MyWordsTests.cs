using System.Text;
using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Game.Tests.Practice;

/// <summary>The own list loaded from a file, a drop or the command line: kept in the store, reported, never lost to a bad file.</summary>
public class MyWordsTests : GameTest
{
    private string WriteFile(string name, string text)
    {
        string path = Path.Combine(DataDirectory, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    private WordListReport Finish(Task<WordListReport> loading)
    {
        Game.StepUntil(() => loading.IsCompleted, what: "the list to load");
        return loading.Result;
    }

    private OwnWordList? Stored => Game.Fakes.Words.ListAsync("test-player").Result;

    [Fact]
    public void A_loaded_list_is_kept_reported_in_the_log_and_waits_for_a_screen()
    {
        Game.Fakes.WordBook.Known = ["cat", "dog", "cats", "went"];
        Game.Open(s => s.CreateRoot("nothing"));
        var report = Finish(MyWords.Load(WriteFile("spelling.txt", "cat dog\ncats, went\n42\nbananna"), announce: false));

        Assert.Equal(["cat", "dog", "cats", "went", "bananna"], MyWords.List!.Words);
        Assert.Equal(["bananna"], MyWords.List.Unknown);
        Assert.Equal("spelling.txt", MyWords.List.Source);
        Assert.Equal(MyWords.List, Stored);
        Assert.Contains("Words: spelling.txt: Line 3: \"42\" " + WordListFile.NotLetters, Game.Log);
        Assert.Contains("Words: spelling.txt: Not in the dictionary (kept): bananna", Game.Log);
        Assert.Empty(Game.Toasts);
        Assert.Same(report, MyWords.TakeUnseen());
        Assert.Null(MyWords.Unseen);
    }

    [Fact]
    public void A_refused_file_keeps_the_list_there_was()
    {
        Game.Open(s => s.CreateRoot("nothing"));
        Finish(MyWords.Load(WriteFile("good.txt", "cat dog"), announce: false));
        var before = MyWords.List;

        var refused = Finish(MyWords.Load(WriteFile("empty.txt", ""), announce: true));
        Assert.Equal(WordListFile.NoWords, refused.Refused);
        Assert.Same(before, MyWords.List);
        Assert.Equal(["cat", "dog"], Stored!.Words);
        Assert.Equal([WordListFile.NoWords], Game.Toasts);

        Assert.Equal(MyWords.NoFile, Finish(MyWords.Load(Path.Combine(DataDirectory, "gone.txt"), announce: false)).Refused);
        Assert.Equal(MyWords.NotAFile, Finish(MyWords.Load(DataDirectory, announce: false)).Refused);
        File.WriteAllBytes(Path.Combine(DataDirectory, "big.txt"), new byte[2 << 20]);
        Assert.Equal(WordListFile.TooLarge, Finish(MyWords.Load(Path.Combine(DataDirectory, "big.txt"), announce: false)).Refused);
        Assert.Same(before, MyWords.List);
    }

    [Fact]
    public void A_list_the_store_cannot_keep_is_reported_as_not_kept()
    {
        Game.Open(s => s.CreateRoot("nothing"));
        Game.Fakes.Words.WriteFailure = "disk full";
        var report = Finish(MyWords.Load(WriteFile("list.txt", "cat dog"), announce: true));
        Assert.False(report.Accepted);
        Assert.Null(MyWords.List);
        Assert.Equal(["The list could not be kept: disk full"], Game.Toasts);
    }

    [Fact]
    public void A_drop_loads_the_first_file_and_shows_its_report()
    {
        Game.Open(s => s.CreateRoot("nothing"));
        string first = WriteFile("first.txt", "owl emu"), second = WriteFile("second.txt", "yak");
        var seen = new List<WordListReport>();
        MyWords.Loaded += seen.Add;

        Assert.Null(MyWords.Drop([]));
        Finish(MyWords.Drop([first, second])!);

        Assert.Equal(["owl", "emu"], MyWords.List!.Words);
        Assert.Equal([MyWords.DropOne, "My words: 2 words ready"], Game.Toasts);
        Assert.Single(seen);
        Assert.Contains(Game.Log, l => l.Contains("only " + first + " is read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_that_shows_the_report_takes_it_and_no_notice_is_needed()
    {
        Game.Open(s => s.CreateRoot("nothing"));
        MyWords.Loaded += _ => MyWords.TakeUnseen();
        Finish(MyWords.Drop([WriteFile("list.txt", "owl emu")])!);
        Assert.Empty(Game.Toasts);
    }

    [Fact]
    public async Task The_stored_list_and_its_place_come_back_in_a_new_run()
    {
        await Game.Fakes.Words.SaveListAsync("test-player", new OwnWordList(["owl", "emu", "yak"], ["yak"], "animals.txt"));
        Game.Open(s => s.CreateRoot("nothing"));
        var refresh = MyWords.Refresh();
        Game.StepUntil(() => refresh.IsCompleted);
        Assert.True(MyWords.Known);
        Assert.Equal(["owl", "emu", "yak"], MyWords.List!.Words);

        var saving = MyWords.SavePlace(2);
        Game.StepUntil(() => saving.IsCompleted);
        Assert.Equal(2, MyWords.List.Next);
        Assert.Equal(2, Stored!.Next);
    }
}
