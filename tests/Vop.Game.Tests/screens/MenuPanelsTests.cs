using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;
using Vop.Game.Screens;

namespace Vop.Game.Tests.Screens;

/// <summary>
/// The panels that hang off the menu and the play scenes: the settings (mutes, difficulty, voices, privacy), the
/// about panel with its links and invite, the sign-in button, and the new-version notice.
/// </summary>
public sealed class MenuPanelsTests : GameTest
{
    private FakeSocial Social => Game.Fakes.Social;
    private List<string> Opened => Game.Fakes.Links.Opened;

    /// <summary>The menu, for a player whose name is saved, at this stage and level.</summary>
    private void OpenMenu(int stage = 1, int level = 1)
    {
        ((FakePackage)Game.Content.Package).Assets[scriptSetting.ChangeSound] = new AudioClip(scriptSetting.ChangeSound, []);
        Game.Open(_ => { }, "nothing");
        GameState.LocalData.playerName = "Cy";
        GameState.LocalData.Stage = stage;
        GameState.LocalData.Level = level;
        GSManager.Instance.SaveLocal(GameState.LocalData);
        Game.Open(MenuScene.Name);
    }

    private Toggle Toggle(string name) => Game.Get<Toggle>(name);

    // ---------- settings ----------

    [Fact]
    public void The_mute_switches_read_on_as_muted_and_store_1_for_muted_and_0_for_audible()
    {
        OpenMenu();
        var am = Game.Runtime.FindObjectOfType<MenuScript>()!.am!;
        Game.Click("btnSettings");
        Assert.Equal(0, Game.Runtime.Clock.Speed);
        Assert.False(Toggle("Effect").IsOn || Toggle("Music").IsOn);

        Game.Click("Effect");
        Game.Click("Music");
        Assert.Equal((1, 1), (Preferences.GetInt(Prefs.Mute), Preferences.GetInt(Prefs.Bgm)));
        Assert.True(am.audio_Effects!.Mute && am.audio_music!.Mute);

        Game.Click("Music");
        Assert.Equal((1, 0), (Preferences.GetInt(Prefs.Mute), Preferences.GetInt(Prefs.Bgm)));
        Assert.False(am.audio_music.Mute);

        int saves = Preferences.SaveCount;
        Game.Click("btnCloseSetting");
        Assert.Equal((false, 1f, saves + 1), (Game.Shown("pnlSetting"), Game.Runtime.Clock.Speed, Preferences.SaveCount));
    }

    [Fact]
    public void The_switches_open_on_the_stored_mutes()
    {
        Preferences.SetInt(Prefs.Mute, 1);
        OpenMenu();
        Game.Click("btnSettings");
        Assert.True(Toggle("Effect").IsOn);
        Assert.False(Toggle("Music").IsOn);
    }

    [Fact]
    public void Opening_the_settings_shows_the_current_stage_without_starting_it_again()
    {
        OpenMenu(stage: 2, level: 17);
        File.Delete(SavePath);
        Game.Click("btnSettings");
        Assert.Equal((false, true, false), (Toggle("Beginner").IsOn, Toggle("Average").IsOn, Toggle("Genius").IsOn));
        Assert.Equal((2, 17), (GameState.Stage, GameState.Level));
        Assert.False(File.Exists(SavePath));
        Assert.Empty(Game.Played);
    }

    [Fact]
    public void Choosing_Genius_in_stage_2_level_17_starts_stage_3_at_level_1_plays_clear_and_saves_at_once()
    {
        OpenMenu(stage: 2, level: 17);
        Game.Click("btnSettings");
        Game.Click("Genius");
        Assert.Equal(["clear"], Game.Played);
        Assert.Equal((3, 1), (GameState.Stage, GameState.Level));
        Assert.Equal((3, 1), (Game.Saved!.Stage, Game.Saved.Level));
        Assert.False(Toggle("Average").IsOn);
        // The toggle switched off by the choice is no choice of its own: the stage stays 3.
        Assert.Equal(3, GameState.Stage);
    }

    [Fact]
    public void The_difficulty_already_chosen_cannot_be_switched_off()
    {
        OpenMenu(stage: 2, level: 17);
        Game.Click("btnSettings");
        Game.Click("Average");
        Assert.True(Toggle("Average").IsOn);
        Assert.Equal((2, 17), (GameState.Stage, GameState.Level));
    }

    [Fact]
    public void A_difficulty_toggle_with_another_tag_changes_no_stage_but_plays_clear_and_saves()
    {
        OpenMenu(stage: 2, level: 17);
        Game.Click("btnSettings");
        var settings = Game.Get<scriptSetting>("pnlSetting");
        var other = Game.Find("SettingCard").Child("Other").AddComponent<Toggle>();
        other.ToggleTag = "xyz";
        other.SetIsOnWithoutNotify(true);
        File.Delete(SavePath);
        settings.DifficultyToggler(other);
        Assert.Equal((2, 17), (Game.Saved!.Stage, Game.Saved.Level));
        Assert.Equal(["clear"], Game.Played);

        // Hidden, the panel takes no choice at all.
        var genius = Toggle("Genius");
        settings.HideSetting();
        File.Delete(SavePath);
        genius.IsOn = true;
        Assert.Equal((2, 17), (GameState.Stage, GameState.Level));
        Assert.False(File.Exists(SavePath));
        Assert.Single(Game.Played);
    }

    [Fact]
    public void In_a_play_scene_the_settings_have_no_difficulty_and_touch_no_stage()
    {
        OpenMenu(stage: 2, level: 17);
        scriptSetting settings = null!;
        Game.Open(scene =>
        {
            var canvas = scene.Canvas();
            var audio = canvas.Child("Audio");
            var am = audio.AddComponent<AudioManager>();
            am.audio_music = audio.Child("Music").AddComponent<AudioSource>();
            am.audio_Effects = audio.Child("Effects").AddComponent<AudioSource>();
            settings = SettingsPanel.Build(canvas, am, difficulty: false);
        }, "play");
        settings.ShowSetting();
        Game.Frames(1);
        Assert.NotEqual(scriptSetting.MenuTag, settings.Element.Tag);
        Assert.Null(settings.Beginner);
        Assert.Empty(Game.Runtime.FindAll("Genius"));
        Game.Click("Effect");
        Assert.Equal(1, Preferences.GetInt(Prefs.Mute));
        Assert.Equal((2, 17), (GameState.Stage, GameState.Level));
    }

    [Fact]
    public void Voices_opens_the_voice_settings_over_the_panel_and_the_clock_stays_still_until_the_panel_closes()
    {
        OpenMenu();
        Game.Click("btnSettings");
        Game.Click("btnVoices");
        Assert.True(Game.Shown("pnlTTS"));
        Game.Click("btnCloseConfig");
        Game.Frames(1);
        Assert.True(Game.Shown("pnlSetting"));
        Assert.Equal(0, Game.Runtime.Clock.Speed);
        Game.Click("btnCloseSetting");
        Assert.Equal(1, Game.Runtime.Clock.Speed);
    }

    [Fact]
    public void Privacy_opens_the_privacy_link_and_a_link_that_fails_shows_a_toast_with_it()
    {
        OpenMenu();
        Game.Fakes.Settings[Links.PrivacySetting] = "https://example.org/p";
        Game.Fakes.Links.Failing.Add("https://example.org/p");
        Game.Click("btnSettings");
        Game.Click("btnPrivacy");
        Game.Frames(1);
        Assert.Equal(["https://example.org/p"], Opened);
        Assert.Contains(Links.CouldNotOpen("https://example.org/p"), Toasts);
        Assert.Contains(LogLines, l => l.StartsWith("Links: https://example.org/p was not opened"));
    }

    // ---------- about ----------

    private const string Page = "https://example.org/us", Mail = "mailto:hi@example.org", Phone = "tel:+441234567890";

    [Fact]
    public void The_about_panel_shares_and_opens_each_of_its_links()
    {
        Game.Fakes.Settings[Links.SocialPageSetting] = Page;
        Game.Fakes.Settings[Links.EmailSetting] = Mail;
        Game.Fakes.Settings[Links.PhoneSetting] = Phone;
        OpenMenu();
        Game.Click("btnAbout");
        Game.Click("btnShare");
        Game.Click("btnSocialPage");
        Game.Click("btnEmail");
        Game.Click("btnPhone");
        Assert.Equal(1, Social.InvitesShown);
        Assert.Equal([Page, Mail, Phone], Opened);

        Game.Click("btnDonate");
        Assert.True(Game.Shown("pnlDonate"));
        Game.Click("btnDonatePhone");
        Assert.Equal(Phone, Opened[^1]);
        Game.Click("btnCloseDonate");
        Assert.True(Game.Shown("pnlAbout"));
        Game.Click("btnDonate");
        Game.Find("pnlAbout").GetComponent<AboutScript>()!.Close();
        Game.Frames(1);
        Assert.False(Game.Shown("pnlAbout") || Game.Shown("pnlDonate"));
    }

    [Theory]
    [InlineData(null, null, null, "btnShare")]
    [InlineData(Page, null, null, "btnShare btnSocialPage")]
    [InlineData(null, Mail, Phone, "btnShare btnEmail btnPhone btnDonate")]
    public void A_button_whose_link_is_not_set_is_not_shown_and_the_rest_close_up(string? page, string? mail, string? phone, string shown)
    {
        if (page is not null) Game.Fakes.Settings[Links.SocialPageSetting] = page;
        if (mail is not null) Game.Fakes.Settings[Links.EmailSetting] = mail;
        if (phone is not null) Game.Fakes.Settings[Links.PhoneSetting] = phone;
        OpenMenu();
        Game.Click("btnAbout");
        string[] all = ["btnShare", "btnSocialPage", "btnEmail", "btnPhone", "btnDonate"];
        Assert.Equal(shown, string.Join(' ', all.Where(Game.Shown)));
        // Nothing shown overlaps another, and what is alone in its row is in the middle of the card.
        var boxes = all.Where(Game.Shown).Append("AboutCredits").Select(n => Game.Find(n).WorldRect()).ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].TopLeft.Y < boxes[j].TopLeft.Y + boxes[j].Size.Y && boxes[j].TopLeft.Y < boxes[i].TopLeft.Y + boxes[i].Size.Y
                    && boxes[i].TopLeft.X < boxes[j].TopLeft.X + boxes[j].Size.X && boxes[j].TopLeft.X < boxes[i].TopLeft.X + boxes[i].Size.X,
                    $"{all[i]} overlaps the next");
        if (shown == "btnShare") Assert.Equal(Game.Find("AboutCard").WorldCenter.X, Game.Find("btnShare").WorldCenter.X, 0.5f);
        // The card takes the height of what it shows, and every part of it stays on it.
        var (cardAt, cardSize) = Game.Find("AboutCard").WorldRect();
        foreach (var part in Game.Find("AboutCard").Children.Where(c => c.ActiveSelf))
        {
            var (at, size) = part.WorldRect();
            Assert.True(at.X >= cardAt.X - 0.5f && at.Y >= cardAt.Y - 0.5f && at.X + size.X <= cardAt.X + cardSize.X + 0.5f
                && at.Y + size.Y <= cardAt.Y + cardSize.Y + 0.5f, $"{part.Name} is off the card");
        }
    }

    [Fact]
    public void Without_a_privacy_link_Privacy_opens_the_games_own_page_on_what_it_keeps()
    {
        OpenMenu();
        Game.Click("btnSettings");
        Game.Click("btnPrivacy");
        Assert.True(Game.Shown("pnlPrivacy"));
        Assert.Empty(Opened);
        string page = Game.Text("txtPrivacy");
        Assert.Contains(DataDirectory, page);
        Assert.Contains(GSManager.FileName, page);
        Assert.Contains("records.db", page);
        Assert.Contains("Nothing is sent anywhere", page);
        Game.Back();
        Assert.False(Game.Shown("pnlPrivacy"));
        Assert.True(Game.Shown("pnlSetting"));

        Game.Fakes.Settings[PrivacyPage.RecordsUrlSetting] = "https://board.example.org/vop";
        Game.Click("btnPrivacy");
        Assert.Contains("records server board.example.org", Game.Text("txtPrivacy"));
        Assert.Contains("the name you give your teacher and, for each word of the class's list", Game.Text("txtPrivacy"));
        Assert.Contains("Leaving the class removes them from the server.", Game.Text("txtPrivacy"));
        Assert.DoesNotContain("Nothing is sent anywhere", Game.Text("txtPrivacy"));
        Game.Click("btnClosePrivacy");
        Assert.False(Game.Shown("pnlPrivacy"));
    }

    // ---------- sign-out and sign-in ----------

    [Fact]
    public void Signing_out_reads_LOG_IN_and_signing_in_again_reads_LOG_OUT()
    {
        Preferences.SetString(Prefs.Dk, "x");
        OpenMenu();
        Assert.Equal(signinscript.LogOutCaption, Game.Text("btnSignIn"));

        Game.Click("btnSignIn");
        Assert.Equal(signinscript.LogInCaption, Game.Text("btnSignIn"));
        Assert.False(Preferences.HasKey(Prefs.Dk));
        Assert.Equal(0, Preferences.GetInt(Prefs.SignIn, -1));

        Game.Click("btnSignIn");
        Assert.Equal(signinscript.LogOutCaption, Game.Text("btnSignIn"));
        Assert.Equal(1, Preferences.GetInt(Prefs.SignIn, -1));
        Assert.Equal("Cy", Social.DisplayName);
    }

    [Fact]
    public void A_failed_sign_out_changes_nothing()
    {
        Preferences.SetString(Prefs.Dk, "x");
        Social.FailSignOut = true;
        OpenMenu();
        Game.Click("btnSignIn");
        Assert.Equal(signinscript.LogOutCaption, Game.Text("btnSignIn"));
        Assert.True(Preferences.HasKey(Prefs.Dk));
        Assert.False(Preferences.HasKey(Prefs.SignIn));
    }

    [Fact]
    public void A_player_signed_out_before_finds_the_button_reading_LOG_IN()
    {
        Social.SignedIn = false;
        OpenMenu();
        Assert.Equal(signinscript.LogInCaption, Game.Text("btnSignIn"));
    }

    // ---------- the new-version notice ----------

    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    [InlineData(0, false)]
    public void The_notice_shows_only_for_a_newer_version(int announced, bool shown)
    {
        GameState.AppVersion = announced;
        OpenMenu();
        Assert.Equal(shown, Game.Shown("ObjVersion"));
    }

    [Fact]
    public void Without_a_store_page_the_notice_has_no_update_button_and_Not_now_stands_alone_in_the_middle()
    {
        GameState.AppVersion = 30;
        OpenMenu();
        Game.Frames(1);
        Assert.False(Game.Shown("btnUpdate"));
        Assert.Equal(Game.Find("VersionCard").WorldCenter.X, Game.Find("btnIgnore").WorldCenter.X, 0.5f);
        Game.Key(Keys.Enter);
        Assert.False(Game.Shown("ObjVersion"));
        Assert.Empty(Opened);
    }

    [Fact]
    public void The_notice_shows_once_in_a_run_and_Update_opens_the_store_page()
    {
        const string store = "https://example.org/vop";
        Game.Fakes.Settings[Links.StoreSetting] = store;
        GameState.AppVersion = 30;
        OpenMenu();
        Game.Click("btnUpdate");
        Assert.False(Game.Shown("ObjVersion"));
        Game.Frames(1);
        Assert.Equal([store], Opened);

        Game.Open(MenuScene.Name);
        Assert.False(Game.Shown("ObjVersion"));
    }
}
