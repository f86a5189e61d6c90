using System.Text;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Practice;
using Vop.Game.Scenes;
using static Vop.Game.Practice.WordOutcome;

namespace Vop.Game.Tests.Practice;

/// <summary>A class on the records server: joining it under My words, following its list, reporting to it, leaving it.</summary>
public class MyClassTests : GameTest
{
    private const string Code = "BE01K7XQ", Shown = "BE01-K7XQ";
    private FakeClassServer Server => Game.Fakes.Classes;
    private FakeWordStore Store => Game.Fakes.Words;

    private void AClass(string name, bool open, long version, params string[] words) =>
        Server.Classes[Code] = new ClassList(name, words, version, DateTimeOffset.Now, open);

    private void OpenMenu(OwnWordList? stored = null)
    {
        if (stored is not null) Store.SaveListAsync(FakeServices.PlayerId, stored).Wait();
        // A returning player: no name panel comes between.
        Game.Open(_ => { }, "nothing");
        GameState.LocalData.playerName = "Ada";
        GSManager.Instance.SaveLocal(GameState.LocalData);
        Game.Open(MenuScene.Name);
        Game.Frames(2);
    }

    private void OpenClassPage()
    {
        Game.Click("btnWordList");
        Game.Click("tabClass");
    }

    /// <summary>Types the code, and Return in the code's field joins.</summary>
    private void Join(string typed)
    {
        Game.Click("txtClassCode");
        Game.Type(typed);
        Game.Key(Keys.Enter);
        Game.StepUntil(() => !MyClass.Joining, what: "the join to be answered");
        Game.Frames(2);
    }

    private string Status => Game.Text("txtClassStatus");
    private ClassSnapshot? Unsent => Store.UnsentAsync(FakeServices.PlayerId).Result;
    private IReadOnlyList<string> LeftClasses => Store.LeftClassesAsync(FakeServices.PlayerId).Result;
    private WordHistory History(string word) => Store.HistoriesAsync(FakeServices.PlayerId, [word]).Result[word];

    /// <summary>A minute on, back at the menu: the class is asked again.</summary>
    private void NextVisit()
    {
        Game.Frames(1, dt: (float)MyClass.CheckSeconds + 1);
        Game.Open(MenuScene.Name);
        Game.Frames(3);
    }

    [Theory]
    [InlineData("BE01-K7XQ")]
    [InlineData("be01k7xq")]
    [InlineData(" beOl - k7xq ")]
    [InlineData("BEOI K7XQ")]
    public void A_code_typed_in_any_form_joins_and_the_classs_list_becomes_my_words(string typed)
    {
        AClass("Class 3B", open: true, version: 2, "harbour", "island", "castle");
        Store.Played("island", NeverRight);
        OpenMenu();
        OpenClassPage();
        Assert.Equal(MyClass.Prompt, Status);
        Assert.Equal("Ada", Game.Get<TextInput>("txtClassName").Text);

        Join(typed);
        Assert.Equal("Class 3B · 3 words · updated today", Status);
        Assert.Equal($"3 words from class {Shown}", Game.Text("txtMyWordsStatus"));
        Assert.Equal(["harbour", "island", "castle"], Store.List!.Words);
        Assert.Equal((Code, "Class 3B", "Ada", 2L), (Store.List.Class!.Code, Store.List.Class.Name, Store.List.Class.Pupil, Store.List.Class.Version));
        Assert.Equal("class " + Shown, Store.List.Source);
        // The first snapshot joins: the counts the player already has of the class's words.
        var pupil = Server.Pupils[Code];
        Assert.Equal("Ada", pupil.Name);
        Assert.Equal(["island"], pupil.Words.Keys);
        Assert.False(Game.Shown("btnJoinClass"));
        Assert.True(Game.Shown("btnLeaveClass"));
        Assert.Equal(Shown, Game.Get<TextInput>("txtClassCode").Text);
        Assert.Null(Unsent);
    }

    public enum Setup { NoServer, UnknownCode, Closed, Unreachable, NoClasses, NotACode }

    [Theory]
    [InlineData(Setup.NoServer, MyClass.NeedsServer)]
    [InlineData(Setup.UnknownCode, "No class has the code BE01-K7XQ.")]
    [InlineData(Setup.Closed, MyClass.Closed)]
    [InlineData(Setup.Unreachable, MyClass.Unreachable)]
    [InlineData(Setup.NoClasses, MyClass.NoClasses)]
    [InlineData(Setup.NotACode, MyClass.Prompt)]
    public void A_join_that_does_not_work_says_why_and_changes_nothing(Setup setup, string status)
    {
        if (setup != Setup.UnknownCode) AClass("3B", open: setup != Setup.Closed, version: 1, "harbour");
        Server.HasServer = setup != Setup.NoServer;
        Server.Answer = setup switch { Setup.Unreachable => ClassOutcome.Unreachable, Setup.NoClasses => ClassOutcome.NoClasses, _ => null };
        OpenMenu(new OwnWordList(["owl", "emu"], [], "animals.txt"));
        OpenClassPage();
        if (setup == Setup.NoServer) Assert.Equal(status, Status);
        Game.Click("txtClassCode");
        Game.Type(setup == Setup.NotACode ? "BE01-K7X" : Shown);
        Game.Click("btnJoinClass");
        if (Game.Shown("pnlReplace")) Game.Click("btnReplace");
        Game.StepUntil(() => !MyClass.Joining);
        Game.Frames(2);

        Assert.Equal(status, Status);
        Assert.Equal(["owl", "emu"], Store.List!.Words);
        Assert.Null(Store.List.Class);
        Assert.Empty(Server.Pupils);
        Assert.True(Game.Shown("btnJoinClass"));
    }

    [Fact]
    public void Without_a_name_for_the_teacher_the_name_field_takes_the_keys()
    {
        AClass("3B", open: true, version: 1, "harbour");
        OpenMenu();
        GameState.LocalData.playerName = "";
        OpenClassPage();
        Game.Get<TextInput>("txtClassName").Text = " ";
        Join(Shown);
        Assert.Equal("txtClassName", Game.Focused);
        Assert.Empty(Server.Requests);
        Game.Type("Bo");
        Game.Key(Keys.Enter);
        Game.StepUntil(() => MyClass.Joined is not null);
        Assert.Equal("Bo", Server.Pupils[Code].Name);
    }

    [Fact]
    public void A_join_that_could_not_reach_the_server_is_tried_again_at_the_next_check()
    {
        AClass("3B", open: true, version: 1, "harbour");
        Server.Answer = ClassOutcome.Unreachable;
        OpenMenu();
        OpenClassPage();
        Join(Shown);
        Assert.Equal(MyClass.Unreachable, Status);

        Server.Answer = null;
        NextVisit();
        Game.StepUntil(() => MyClass.Joined is not null, what: "the join to be tried again");
        Assert.Equal(["harbour"], Store.List!.Words);
        Assert.True(Server.Pupils.ContainsKey(Code));
    }

    [Fact]
    public void An_own_list_is_replaced_by_the_classs_only_once_the_player_agrees()
    {
        AClass("3B", open: true, version: 1, "harbour", "island");
        OpenMenu(new OwnWordList(["owl", "emu"], [], "animals.txt"));
        OpenClassPage();
        Join(Shown);
        Assert.True(Game.Shown("pnlReplace"));
        Assert.Equal("The class's list becomes My words, in place of your 2 words from animals.txt.", Game.Text("txtReplace"));
        Game.Click("btnKeep");
        Assert.Empty(Server.Requests);
        Assert.Equal(["owl", "emu"], Store.List!.Words);

        Game.Click("btnJoinClass");
        Game.Click("btnReplace");
        Game.StepUntil(() => MyClass.Joined is not null);
        Assert.Equal(["harbour", "island"], Store.List!.Words);
    }

    [Fact]
    public void A_new_version_of_the_list_is_taken_at_a_menu_visit_at_most_once_a_minute_keeping_the_words_statistics()
    {
        AClass("3B", open: true, version: 1, "harbour", "island", "castle");
        OpenMenu();
        OpenClassPage();
        Join(Shown);
        Store.Played("harbour", NeverRight, FirstTry);

        AClass("3B", open: true, version: 2, "harbour", "lighthouse");
        int asked = Server.Requests.Count;
        Game.Open(MenuScene.Name);
        Game.Frames(3);
        Assert.Equal(asked, Server.Requests.Count);

        NextVisit();
        Game.StepUntil(() => Store.List!.Class!.Version == 2, what: "the new version");
        Assert.Equal(["harbour", "lighthouse"], Store.List!.Words);
        Assert.Contains(MyClass.NewList("3B", 2), Toasts);
        Assert.Equal(2, History("harbour").Served);
        // The class hears the counts of its new list.
        Game.StepUntil(() => Server.Pupils[Code].Words.ContainsKey("harbour"), what: "the snapshot of the new list");
        Assert.Equal(2, Server.Pupils[Code].Words["harbour"].Served);
    }

    [Fact]
    public void Leaving_keeps_the_words_as_an_own_list_and_removes_the_pupil_from_the_class_even_when_the_server_answers_later()
    {
        AClass("3B", open: true, version: 1, "harbour", "island");
        OpenMenu();
        OpenClassPage();
        Join(Shown);
        Assert.True(Server.Pupils.ContainsKey(Code));

        Server.Answer = ClassOutcome.Unreachable;
        Game.Click("btnLeaveClass");
        Game.StepUntil(() => MyClass.Joined is null);
        Assert.Equal(["harbour", "island"], Store.List!.Words);
        Assert.Null(Store.List.Class);
        Assert.Equal(MyClass.Prompt, Status);
        Assert.True(Game.Shown("btnJoinClass"));
        Assert.Equal(Store.List.Words.Count + " words from class " + Shown, Game.Text("txtMyWordsStatus"));
        Assert.True(Server.Pupils.ContainsKey(Code));
        Assert.Equal([Code], LeftClasses);

        Server.Answer = null;
        NextVisit();
        Game.StepUntil(() => !Server.Pupils.ContainsKey(Code), what: "the pupil's record to go");
        Game.StepUntil(() => LeftClasses.Count == 0);
    }

    [Fact]
    public void A_snapshot_that_could_not_be_sent_after_a_round_is_sent_with_the_next()
    {
        AClass("3B", open: true, version: 1, "harbour", "island");
        OpenMenu();
        OpenClassPage();
        Join(Shown);

        Server.Answer = ClassOutcome.Unreachable;
        Game.Open(PracticeScene.Name);
        Game.Frames(2);
        Game.Click("btnMyWords");
        Game.StepUntil(() => Game.Shown("GamePlay"));
        for (int i = 0; i < 2; i++)
        {
            Game.Wait(0.5f);
            Game.Type(Game.Spoken[^1].ToUpperInvariant());
            Game.Key(Keys.Enter);
        }
        Game.StepUntil(() => Game.Shown("pnlSummary"));
        Game.StepUntil(() => Server.Requests.Count(r => r == "send " + Code) == 2, what: "the round's snapshot to be tried");
        Assert.Empty(Server.Pupils[Code].Words);
        Assert.NotNull(Unsent);

        Server.Answer = null;
        NextVisit();
        Game.StepUntil(() => Server.Pupils[Code].Words.Count == 2, what: "the snapshot to be sent");
        Assert.All(Server.Pupils[Code].Words.Values, h => Assert.Equal((1, 1), (h.Served, h.FirstTries)));
        Game.StepUntil(() => Unsent is null, what: "the mark to go");
    }

    [Fact]
    public async Task As_the_game_ends_the_class_hears_what_was_played_of_its_words_in_any_mode()
    {
        AClass("3B", open: true, version: 1, "harbour", "island");
        OpenMenu();
        OpenClassPage();
        Join(Shown);
        WordStats.Record("harbour", GameMode.Rush, NeverRight);
        WordStats.Record("castle", GameMode.Rush, FirstTry);

        // No frame runs any more: the end waits on the exchange itself.
        await MyClass.AtExit().WaitAsync(MyClass.ExitBound);
        Assert.Equal(["harbour"], Server.Pupils[Code].Words.Keys);
        Assert.True(Server.Pupils[Code].Words["harbour"].IsMissed);
        Assert.Null(Unsent);
    }

    [Fact]
    public void Class_words_are_practised_even_those_the_dictionary_does_not_know()
    {
        Game.Fakes.WordBook.Known = ["harbour"];
        AClass("3B", open: true, version: 1, "recieve", "harbour");
        OpenMenu();
        OpenClassPage();
        Join(Shown);
        Game.Click("tabFile");
        Assert.Contains(MyWordsScript.UnknownKept + "recieve", Enumerable.Range(1, 10).Select(i => "reportLine" + i)
            .TakeWhile(n => Game.Runtime.Find(n) is not null).Select(Game.Text));

        Game.Open(PracticeScene.Name);
        Game.Frames(2);
        Game.Click("btnMyWords");
        Game.StepUntil(() => Game.Shown("GamePlay"));
        Game.Wait(0.5f);
        Assert.Equal("recieve", Game.Spoken[^1]);
    }

    private WordListReport Finish(Task<WordListReport> loading)
    {
        Game.StepUntil(() => loading.IsCompleted, what: "the list to load");
        return loading.Result;
    }

    private string WriteFile(string name, string text)
    {
        string path = Path.Combine(DataDirectory, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    [Fact]
    public void A_file_loaded_in_a_class_asks_to_leave_it_first_and_a_drop_leaves_the_class_as_it_is()
    {
        AClass("3B", open: true, version: 1, "harbour", "island");
        OpenMenu();
        OpenClassPage();
        Join(Shown);
        Game.Click("tabFile");
        Game.Click("txtWordsPath");
        Game.Type(WriteFile("fruit.txt", "apple pear plum"));
        Game.Click("btnLoadWords");
        Game.StepUntil(() => Game.Shown("pnlReplace"));
        Assert.Equal("Your class's list is My words. Leave 3B and use the 3 words of fruit.txt?", Game.Text("txtReplace"));
        Game.Click("btnKeep");
        Assert.NotNull(Store.List!.Class);

        Assert.Equal(MyWords.InClass, Finish(MyWords.Drop([WriteFile("drop.txt", "kite wren")])!).Refused);
        Assert.Equal(["harbour", "island"], Store.List!.Words);

        Game.Click("btnLoadWords");
        Game.StepUntil(() => Game.Shown("pnlReplace"));
        Game.Click("btnReplace");
        Game.StepUntil(() => Store.List!.Words.Count == 3, what: "the file's list");
        Assert.Equal(["apple", "pear", "plum"], Store.List!.Words);
        Assert.Null(Store.List.Class);
        Game.StepUntil(() => !Server.Pupils.ContainsKey(Code), what: "the pupil's record to go");
    }

    [Theory]
    [InlineData("3B", 24, 0, "3B · 24 words · updated today")]
    [InlineData("3B", 1, 1, "3B · 1 word · updated yesterday")]
    [InlineData("3B", 2, 40, "3B · 2 words · updated 8 Apr 2031")]
    [InlineData("Mrs Robinson's Tuesday spelling group", 24, 0, "Mrs Robins… · 24 words · updated today")]
    public void The_joined_line_names_the_day_the_list_changed_and_cuts_a_long_name_to_fit(string name, int words, int daysAgo, string line)
    {
        Services.LocalNow = () => new DateTime(2031, 5, 18, 9, 0, 0, DateTimeKind.Local);
        var updated = new DateTimeOffset(new DateTime(2031, 5, 18, 8, 0, 0, DateTimeKind.Local).AddDays(-daysAgo));
        Assert.Equal(line, MyClass.JoinedLine(new ClassMembership(Code, name, "Ada", 1, updated), words, fit: 38));
    }
}
