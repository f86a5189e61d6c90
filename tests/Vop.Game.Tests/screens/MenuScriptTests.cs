using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Rewards;
using Vop.Game.Scenes;
using Vop.Game.Screens;

namespace Vop.Game.Tests.Screens;

/// <summary>
/// The main menu as a player meets it: the first-run name flow against the records, the arrival panels one at a
/// time, the exit question and the review before the app closes, and notification taps into a mode.
/// </summary>
public sealed class MenuScriptTests : GameTest
{
    private FakeRecords Records => Game.Fakes.Records;
    private FakeSocial Social => Game.Fakes.Social;
    private const string Me = FakeServices.PlayerId;

    private MenuScript Menu => Game.Runtime.FindObjectOfType<MenuScript>()!;

    private void OpenMenu() => Game.Open(MenuScene.Name);

    /// <summary>Frames until the name panel shows (the records answer off the main thread).</summary>
    private void UntilNamePanel() => Game.StepUntil(() => Game.Shown("namePanel"), 30, what: "the name panel");

    private void UntilDailyReward() => Game.StepUntil(() => Game.Shown("DailyReward"), 5, what: "the daily reward");

    private void SaveName(string? name)
    {
        Game.Open(_ => { }, "nothing");
        GameState.LocalData.playerName = name;
        GSManager.Instance.SaveLocal(GameState.LocalData);
    }

    // ---------- the first run ----------

    [Fact]
    public void A_first_start_asks_for_a_name_and_keeps_it_in_the_save_the_records_and_the_social_service()
    {
        OpenMenu();
        UntilNamePanel();
        Assert.Equal("", Game.Text("txtName"));
        Assert.Equal("Welcome!", Game.Text("txtGreeting"));

        Game.Type("Ada");
        Game.Click("btnConfirmName");

        Assert.False(Game.Shown("namePanel"));
        Assert.Equal("Ada", Game.Saved!.playerName);
        Assert.Equal("Ada", Records.At($"players/{Me}/name")!.GetValue<string>());
        Assert.Equal("Ada", Social.DisplayName);
        Assert.Equal("Hello, Ada!", Game.Text("txtGreeting"));
        Assert.NotNull(Records.At($"players/{Me}/lastseen"));
    }

    [Theory]
    [InlineData(12, 57, 57)]
    [InlineData(80, 57, 80)]
    public void A_returning_player_finds_the_stored_name_and_keeps_the_higher_best(int localBest, int storedBest, int kept)
    {
        Game.Open(_ => { }, "nothing");
        GameState.LocalData.BestScore = localBest;
        GSManager.Instance.SaveLocal(GameState.LocalData);
        Records.Player(Me, "Bea", -storedBest);

        OpenMenu();
        UntilNamePanel();
        Assert.Equal("Bea", Game.Text("txtName"));
        Assert.Equal(kept, GameState.LocalData.BestScore);
        Assert.Equal(localBest, Game.Saved!.BestScore);

        Game.Click("btnConfirmName");
        Assert.Equal(("Bea", kept), (Game.Saved!.playerName, Game.Saved.BestScore));
    }

    [Theory]
    [InlineData("  Ada  ", "  Ada  ")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    public void A_name_is_taken_as_typed_and_a_blank_one_is_ignored(string typed, string? stored)
    {
        OpenMenu();
        UntilNamePanel();
        Game.Type(typed);
        Game.Key(Keys.Enter);
        Assert.Equal(stored, Game.Saved!.playerName);
        Assert.Equal(stored is null, Game.Shown("namePanel"));
    }

    [Fact]
    public void A_name_with_control_characters_is_refused_with_a_notice()
    {
        OpenMenu();
        UntilNamePanel();
        Menu.txtName!.Text = "Ad\u0007a";
        Game.Click("btnConfirmName");
        Assert.True(Game.Shown("namePanel"));
        Assert.Null(Game.Saved!.playerName);
        Assert.Null(Records.At($"players/{Me}/name"));
        Assert.Contains(MenuScript.NameRefused, Toasts);
    }

    [Fact]
    public void Later_closes_the_name_panel_for_this_visit_only()
    {
        OpenMenu();
        UntilNamePanel();
        Game.Click("btnNameLater");
        Assert.False(Game.Shown("namePanel"));
        Game.Wait(1);
        Assert.False(Game.Shown("namePanel"));

        OpenMenu();
        UntilNamePanel();
    }

    [Fact]
    public void A_player_with_a_saved_name_is_not_asked_and_the_records_are_not_read()
    {
        SaveName("Cy");
        Records.FailReads = true;
        OpenMenu();
        Game.Wait(1);
        Assert.False(Game.Shown("namePanel"));
        Assert.Equal("Hello, Cy!", Game.Text("txtGreeting"));
        Assert.DoesNotContain(LogLines, l => l.StartsWith("HighScore:"));
    }

    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void From_api_level_30_the_name_field_shows_the_system_keyboards_own_line(int level, bool hidden)
    {
        Game.Fakes.Build.SdkLevel = level;
        OpenMenu();
        UntilNamePanel();
        Assert.Equal(hidden, Menu.txtName!.HideMobileInput);
    }

    [Fact]
    public void Records_that_do_not_answer_leave_the_menu_working_without_a_name_prompt()
    {
        Records.Answers = false;
        OpenMenu();
        Game.Wait(1);
        Assert.False(Game.Shown("namePanel"));
        Assert.Null(Records.At($"players/{Me}/lastseen"));
        // The day's gift needs no network.
        UntilDailyReward();
        Game.Click("btnCloseReward");
        Game.Click("btnSettings");
        Assert.True(Game.Shown("pnlSetting"));
    }

    [Fact]
    public void A_failed_read_of_the_records_ends_the_first_run_without_a_panel_and_is_logged()
    {
        Records.FailReads = true;
        OpenMenu();
        Game.Wait(1);
        Game.StepUntil(() => LogLines.Any(l => l.StartsWith("HighScore: the player's name could not be read")), 30);
        Assert.False(Game.Shown("namePanel"));
    }

    [Fact]
    public void A_first_run_answer_that_comes_after_the_menu_has_gone_is_dropped()
    {
        Records.Player(Me, "Bea", -57);
        Records.HoldReads = true;
        Game.Register("main", s => s.CreateRoot("MapRoot"));
        OpenMenu();
        Game.Click("btnClassic");
        Game.Frames(2);
        Assert.Equal("main", Game.Runtime.ActiveScene?.Name);

        Records.Release();
        Game.Wait(1);
        Assert.Equal(0, GameState.LocalData.BestScore);
        Assert.Equal("main", Game.Runtime.ActiveScene?.Name);
    }

    // ---------- one arrival panel at a time ----------

    [Fact]
    public void The_version_notice_comes_first_and_the_name_panel_only_once_it_has_closed()
    {
        GameState.AppVersion = 30;
        OpenMenu();
        Assert.True(Game.Shown("ObjVersion"));
        Game.Wait(1);
        Assert.False(Game.Shown("namePanel"));

        Game.Click("btnIgnore");
        UntilNamePanel();
        Assert.False(Game.Shown("ObjVersion"));
    }

    [Fact]
    public void The_daily_reward_of_a_new_day_comes_after_the_name_panel_and_not_again_that_day_once_collected()
    {
        OpenMenu();
        UntilNamePanel();
        Assert.False(Game.Shown("DailyReward"));
        Game.Type("Ada");
        Game.Click("btnConfirmName");
        UntilDailyReward();
        while (Game.Shown("DailyReward")) Game.Click("btnCollect");

        OpenMenu();
        Game.Wait(1);
        Assert.False(Game.Shown("DailyReward"));
    }

    [Fact]
    public void A_gift_left_uncollected_is_offered_again_at_the_next_start_that_day_not_at_the_next_visit()
    {
        SaveName("Cy");
        OpenMenu();
        UntilDailyReward();
        Game.Click("btnCloseReward");
        OpenMenu();
        Game.Wait(1);
        Assert.False(Game.Shown("DailyReward"));

        Game.NextRun();
        OpenMenu();
        UntilDailyReward();
    }

    [Fact]
    public void An_arrival_panel_waits_while_the_player_has_a_panel_of_the_menu_open()
    {
        Records.HoldReads = true;
        OpenMenu();
        Game.Click("btnAbout");
        Records.Release();
        Game.Wait(1);
        Assert.False(Game.Shown("namePanel"));
        Game.Click("btnCloseAbout");
        UntilNamePanel();
    }

    // ---------- leaving ----------

    [Fact]
    public void Back_opens_the_exit_question_and_Back_again_closes_it_and_No_only_closes_it()
    {
        SaveName("Cy");
        OpenMenu();
        Game.Back();
        Assert.True(Game.Shown("msg"));
        Assert.Equal(MenuScript.ExitQuestion, Game.Text("txtMsg"));
        Game.Back();
        Assert.False(Game.Shown("msg"));

        Game.Back();
        Game.Click("btnNo");
        Assert.False(Game.Shown("msg"));
        Game.Wait(1);
        Assert.Equal(0, Game.Fakes.Quits);
        Assert.Equal(SleepTimeout.NeverSleep, Services.ScreenSleep);
    }

    private const string Store = "https://example.org/vop";

    [Fact]
    public void Leaving_shows_the_rating_card_once_per_install_and_Rate_opens_the_store_page_before_the_app_closes()
    {
        Game.Fakes.Settings[Links.StoreSetting] = Store;
        SaveName("Cy");
        OpenMenu();
        Game.Back();
        Game.Click("btnYes");
        Game.Frames(2);
        Assert.True(Game.Shown("pnlReview"));
        Assert.Equal(SleepTimeout.SystemSetting, Services.ScreenSleep);
        Assert.Equal(0, Game.Fakes.Quits);

        Game.Click("btnRate");
        Game.StepUntil(() => Game.Fakes.Quits > 0, 5);
        Assert.Equal([Store], Game.Fakes.Links.Opened);
        Assert.Contains("Review: Successful", LogLines);
        Assert.Equal(1, Preferences.GetInt(Prefs.ReviewShown));

        // The same install, later: leaving closes at once.
        OpenMenu();
        Game.Back();
        Game.Click("btnYes");
        Game.StepUntil(() => Game.Fakes.Quits > 1, 5);
        Assert.Single(Game.Fakes.Links.Opened);
    }

    [Fact]
    public void Not_now_and_Escape_dismiss_the_card_and_the_app_closes()
    {
        Game.Fakes.Settings[Links.StoreSetting] = Store;
        SaveName("Cy");
        OpenMenu();
        Game.Back();
        Game.Click("btnYes");
        Game.Frames(2);
        Game.Click("btnNotNow");
        Game.StepUntil(() => Game.Fakes.Quits > 0, 5);
        Assert.Empty(Game.Fakes.Links.Opened);
        Assert.Contains("Review: Successful", LogLines);

        // Escape on the card is its Not now; once leaving is confirmed it cannot be called off.
        Preferences.DeleteKey(Prefs.ReviewShown);
        OpenMenu();
        Game.Key(Keys.Enter);
        Assert.False(Game.Shown("msg"));
        Game.Back();
        Assert.Equal("btnNo", Game.Focused);
        Game.Key(Keys.Tab);
        Game.Key(Keys.Enter);
        Game.Frames(2);
        Assert.True(Game.Shown("pnlReview"));
        Game.Back();
        Assert.False(Game.Shown("msg"));
        Game.StepUntil(() => Game.Fakes.Quits > 0, 5);
        Assert.Empty(Game.Fakes.Links.Opened);
        Assert.Contains("Review: Successful", LogLines);
    }

    [Fact]
    public void Once_leaving_is_confirmed_a_banner_a_notification_or_a_change_of_scene_cannot_call_it_off()
    {
        Game.Fakes.Settings[Links.StoreSetting] = Store;
        SaveName("Cy");
        OpenMenu();
        Game.Register(MenuScript.RushScene, scene => scene.Canvas());
        Game.Back();
        Game.Click("btnYes");
        Game.Frames(2);
        Assert.True(Game.Shown("pnlReview"));
        Menu.Promoted(Promotion.Rush);
        Menu.ProcessAction(new SocialAction("playrush"));
        Game.Frames(3);
        Assert.Equal(MenuScene.Name, Game.Runtime.ActiveScene!.Name);
        Assert.Equal(0, Game.Fakes.Quits);

        Game.Runtime.LoadScene(MenuScript.RushScene);
        Game.Frames(2);
        Assert.Equal(1, Game.Fakes.Quits);
    }

    [Fact]
    public void Without_a_store_page_to_rate_on_leaving_closes_at_once_with_no_rating_card()
    {
        SaveName("Cy");
        OpenMenu();
        Game.Back();
        Game.Click("btnYes");
        Game.StepUntil(() => Game.Fakes.Quits > 0, 5);
        Assert.False(Game.Shown("pnlReview"));
        Assert.Equal(0, Preferences.GetInt(Prefs.ReviewShown, 0));
    }

    private sealed class FailingReview(ReviewErrorCode? request, ReviewErrorCode? launch) : IReviewService
    {
        public Task<ReviewInfo> RequestReviewFlow() =>
            request is { } code ? Task.FromException<ReviewInfo>(new ReviewException(code)) : Task.FromResult(new ReviewInfo("x"));

        public Task LaunchReviewFlow(ReviewInfo info) =>
            launch is { } code ? Task.FromException(new ReviewException(code)) : Task.CompletedTask;
    }

    [Theory]
    [InlineData(ReviewErrorCode.InternalError, null, "Review: InternalError")]
    [InlineData(null, ReviewErrorCode.PlayStoreNotFound, "Review: PlayStoreNotFound")]
    public void A_review_that_fails_logs_its_error_and_the_app_closes_all_the_same(ReviewErrorCode? request, ReviewErrorCode? launch, string line)
    {
        SaveName("Cy");
        OpenMenu();
        Services.Review = new FailingReview(request, launch);
        Game.Back();
        Game.Click("btnYes");
        Game.StepUntil(() => Game.Fakes.Quits > 0, 5);
        Assert.Equal([line], LogLines.Where(l => l.StartsWith("Review:")));
    }

    // ---------- notification taps ----------

    [Theory]
    [InlineData("level", "main", "STARTED_CLASSIC")]
    [InlineData("playrush", "VopRush", "STARTED_RUSH")]
    public void A_notification_tap_leads_into_its_mode_in_a_later_frame(string type, string scene, string started)
    {
        SaveName("Cy");
        Game.Register("main", s => s.CreateRoot("MapRoot"));
        Game.Register("VopRush", s => s.CreateRoot("RushRoot"));
        OpenMenu();
        Social.Tap(type);
        Assert.Equal(MenuScene.Name, Game.Runtime.ActiveScene?.Name);
        Game.Frames(2);
        Assert.Equal(scene, Game.Runtime.ActiveScene?.Name);
        Assert.Equal(1, Social.ViewsClosed);
        Assert.Equal([started], Game.Fakes.Analytics.Events.Select(e => e.Name));
        // The menu flushed its events as it went.
        Assert.Equal(1, Game.Fakes.Analytics.Flushes);
    }

    [Theory]
    [InlineData("shop")]
    [InlineData(null)]
    public void A_tap_of_another_kind_only_closes_the_social_view(string? type)
    {
        SaveName("Cy");
        Game.Register("main", s => s.CreateRoot("MapRoot"));
        OpenMenu();
        Social.Tap(type);
        Game.Frames(2);
        Assert.Equal(MenuScene.Name, Game.Runtime.ActiveScene?.Name);
        Assert.Equal(1, Social.ViewsClosed);
        Assert.Equal(type is not null, LogLines.Any(l => l.Contains("\"shop\"")));
        Assert.Empty(Game.Fakes.Analytics.Events);
    }

    [Fact]
    public void The_menu_listens_for_taps_once_the_service_is_ready_and_stops_when_it_goes()
    {
        SaveName("Cy");
        Social.ReadyAtOnce = false;
        Game.Register("main", s => s.CreateRoot("MapRoot"));
        OpenMenu();
        Assert.Equal(0, Social.Listeners);
        Social.BecomeReady();
        Assert.Equal((1, "Cy"), (Social.Listeners, Social.DisplayName));

        Game.Click("btnClassic");
        Game.Frames(1);
        Assert.Equal(0, Social.Listeners);
    }

    // ---------- the visit ----------

    [Theory]
    [InlineData(Promotion.Rush, "VopRush")]
    [InlineData(Promotion.Dictionary, "main")]
    public void A_house_advertisement_on_the_menu_opens_the_mode_it_promotes(Promotion promotion, string scene)
    {
        SaveName("Cy");
        Game.Register("main", s => s.CreateRoot("MapRoot"));
        Game.Register("VopRush", s => s.CreateRoot("RushRoot"));
        OpenMenu();
        HouseAdTarget.Current!.Open(promotion);
        Game.Frames(1);
        Assert.Equal(scene, Game.Runtime.ActiveScene?.Name);
    }

    [Fact]
    public void A_house_advertisement_for_the_voices_or_the_board_opens_its_panel()
    {
        SaveName("Cy");
        OpenMenu();
        HouseAdTarget.Current!.Open(Promotion.Voices);
        Assert.True(Game.Shown("pnlTTS"));
        HouseAdTarget.Current!.Open(Promotion.Leaderboard);
        Assert.True(Game.Shown("HSPanel"));
    }

    [Fact]
    public void The_rush_button_opens_the_rush_scene()
    {
        SaveName("Cy");
        OpenMenu();
        Game.StepUntil(() => Game.Shown("DailyReward"), 5);
        Game.Click("btnCloseReward");
        Game.Click("btnRush");
        Game.Frames(1);
        Assert.Equal(VopRushScene.Name, Game.Runtime.ActiveScene?.Name);
        Assert.DoesNotContain(MenuScript.NoSuchMode, Toasts);
        Assert.Equal([MenuScript.StartedRush], Game.Fakes.Analytics.Events.Select(e => e.Name));
    }
}

/// <summary>The menu of a build that lacks a mode.</summary>
public sealed class MenuWithoutAModeTests : GameTest
{
    [Fact]
    public void A_mode_missing_from_the_build_says_so_and_the_menu_stays()
    {
        Game.Runtime.UnregisterScene(VopRushScene.Name);
        Game.Open(_ => { }, "nothing");
        GameState.LocalData.playerName = "Cy";
        GSManager.Instance.SaveLocal(GameState.LocalData);
        Game.Open(MenuScene.Name);
        Game.StepUntil(() => Game.Shown("DailyReward"), 5);
        Game.Click("btnCloseReward");
        Game.Click("btnRush");
        Game.Frames(1);
        Assert.Equal(MenuScene.Name, Game.Runtime.ActiveScene?.Name);
        Assert.Contains(MenuScript.NoSuchMode, Game.Toasts);
        Assert.Empty(Game.Fakes.Analytics.Events);
    }
}

/// <summary>The menu on the content the game ships: its music and its sounds.</summary>
public sealed class MenuSoundTests() : GameTest(GameContent.Built)
{
    [Fact]
    public void The_menu_plays_its_music_with_the_stored_mutes_and_saves_the_preferences_when_it_goes()
    {
        Preferences.SetInt(Prefs.Bgm, 1);
        Game.Open(MenuScene.Name);
        var menu = Game.Runtime.FindObjectOfType<MenuScript>()!;
        Assert.Equal("menu", Game.Played[0]);
        Assert.True(menu.am!.audio_music!.Mute);
        Assert.False(menu.am.audio_Effects!.Mute);
        int saves = Preferences.SaveCount;

        Game.Register("main", s => s.CreateRoot("MapRoot"));
        Game.Click("btnClassic");
        Game.Frames(1);
        Assert.Equal(saves + 1, Preferences.SaveCount);
    }
}
