using Vop.Game.Core;
using Vop.Game.Scenes;
using Vop.Game.Speech;

namespace Vop.Game.Tests.Speech;

/// <summary>
/// The voice settings panel as a scene places it: what the speech bridge receives and what the preferences hold
/// after each way of using it, from the first opening to a device too old to choose a voice.
/// </summary>
public sealed class TTSConfigTests : GameTest
{
    private TTSConfig config = null!;

    /// <summary>Opens a scene holding only the panel, with these preferences stored, and shows the panel.</summary>
    private void OpenPanel(int? lang = null, string? tv = null, string? voice = null, int sdk = 34)
    {
        if (lang is { } l) Preferences.SetInt(Prefs.Lang, l);
        if (tv is not null) Preferences.SetString(Prefs.Tv, tv);
        if (voice is not null) Preferences.SetString(Prefs.Voice, voice);
        Game.Fakes.Build.SdkLevel = sdk;
        Game.Open(scene => config = SpeechPanels.VoiceSettings(scene.Canvas()), "voices");
        config.OpenTTS();
        Game.Frames(1);
    }

    /// <summary>The calls the speech plug-in received after binding, as "SetLang(\"US\")" and so on.</summary>
    private List<string> Calls => Game.Fakes.Speech.Said.Where(c => !c.StartsWith("static ") && !c.StartsWith("TTSME")).ToList();

    private (int? Lang, string? Tv, string? Voice) Stored =>
        (Preferences.HasKey(Prefs.Lang) ? Preferences.GetInt(Prefs.Lang) : null, Preferences.GetString(Prefs.Tv), Preferences.GetString(Prefs.Voice));

    public sealed record Case(string What, int? Lang, string? Tv, string? Voice, string[] Clicks, string[] Calls, (int?, string?, string?) Stored);

    public static TheoryData<Case> Cases => new()
    {
        new("first opening, nothing stored", null, null, null, [],
            ["SetLang(\"US\")", "SetVoice(\"en-us-x-tpc-local\")"], (0, "v1", "en-us-x-tpc-local")),
        // The accents are a group, so US is off when v2 goes off, and the plug-in hears "UK" twice. The American voice
        // is no longer left stored for classic and rush mode to apply.
        new("UK while v2 is on", 0, "v2", "en-us-x-iom-local", ["UK"],
            ["SetLang(\"US\")", "SetVoice(\"en-us-x-iom-local\")", "SetLang(\"UK\")", "SetLang(\"UK\")"], (1, "", null)),
        new("UK, then its first voice", 0, "v1", null, ["UK", "v1"],
            ["SetLang(\"US\")", "SetVoice(\"en-us-x-tpc-local\")", "SetLang(\"UK\")", "SetLang(\"UK\")", "SetVoice(\"en-gb-x-gbc-local\")"], (1, "v1", "en-gb-x-gbc-local")),
        new("an empty tv opens on the second voice of the stored accent", 1, "", null, [],
            ["SetLang(\"UK\")", "SetVoice(\"en-gb-x-gbb-local\")"], (1, "v2", "en-gb-x-gbb-local")),
        // Switching the only voice off falls back to the accent's own voice and keeps the stored voice.
        new("v2 switched off by the player", 0, "v2", null, ["v2"],
            ["SetLang(\"US\")", "SetVoice(\"en-us-x-iom-local\")", "SetLang(\"US\")"], (0, "", "en-us-x-iom-local")),
        new("the accent already on, clicked again", 0, "v1", null, ["US"],
            ["SetLang(\"US\")", "SetVoice(\"en-us-x-tpc-local\")"], (0, "v1", "en-us-x-tpc-local")),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_way_of_choosing_sends_its_calls_and_stores_its_choice(Case c)
    {
        OpenPanel(c.Lang, c.Tv, c.Voice);
        foreach (var name in c.Clicks) Game.Click(name);
        Assert.True(Calls.SequenceEqual(c.Calls), $"{c.What}: {string.Join(", ", Calls)}");
        Assert.Equal(c.Stored, Stored);
        Assert.Equal(1, Preferences.GetInt(Prefs.Tts));
    }

    [Fact]
    public void Turning_v1_off_while_v2_is_on_changes_nothing_and_saves_nothing()
    {
        OpenPanel(lang: 0, tv: "v2");
        int saves = Preferences.SaveCount;
        int calls = Game.Fakes.Speech.Calls.Count;
        Assert.False(config.v1!.IsOn);
        config.ChangeVoice(config.v1);
        Assert.Equal(saves, Preferences.SaveCount);
        Assert.Equal(calls, Game.Fakes.Speech.Calls.Count);
    }

    [Theory]
    [InlineData(20, false, TTSConfig.NotSupported)]
    [InlineData(21, true, "")]
    public void A_device_at_API_level_20_or_lower_cannot_choose_a_voice(int sdk, bool usable, string notice)
    {
        OpenPanel(sdk: sdk);
        Assert.Equal(usable, config.v1!.Interactable);
        Assert.Equal(usable, config.v2!.Interactable);
        Assert.Equal(notice, Game.Text("info"));
        // The accents still work either way.
        Game.Click("UK");
        Assert.Equal(1, Preferences.GetInt(Prefs.Lang));
    }

    [Fact]
    public void The_panel_pauses_the_game_speaks_the_test_word_and_closes()
    {
        Game.Open(scene => config = SpeechPanels.VoiceSettings(scene.Canvas()), "voices");
        Assert.False(Game.Shown("pnlTTS"));
        Assert.Equal(0, Preferences.GetInt(Prefs.Tts));   // not seen until shown
        config.OpenTTS();
        Game.Frames(1);
        Assert.Equal(0f, Game.Runtime.Clock.Speed);
        Assert.Equal(1, Preferences.GetInt(Prefs.Tts));
        // The choice shows by a tick, not only by a shade.
        Assert.Equal((true, false, true, false), (Game.Shown("US/Tick"), Game.Shown("UK/Tick"), Game.Shown("v1/Tick"), Game.Shown("v2/Tick")));
        Game.Click("UK");
        Assert.Equal((false, true), (Game.Shown("US/Tick"), Game.Shown("UK/Tick")));
        Game.Click("US");
        Game.Click("btnTest");
        Assert.Equal([TTSConfig.TestWord], Game.Spoken);
        Game.Click("btnCloseConfig");
        Assert.False(Game.Shown("pnlTTS"));
        Assert.Equal(1f, Game.Runtime.Clock.Speed);
    }

    [Fact]
    public void The_panel_gone_while_open_gives_the_clock_back()
    {
        OpenPanel();
        Assert.Equal(0f, Game.Runtime.Clock.Speed);
        Game.Runtime.Destroy(config.Element);
        Game.Frames(1);
        Assert.Equal(1f, Game.Runtime.Clock.Speed);
    }

    [Fact]
    public void A_scene_opened_while_the_voices_are_up_elsewhere_starts_with_the_clock_running()
    {
        OpenPanel();
        bool ran = false;
        Game.Register("next", scene => scene.Canvas().AddComponent<WaitsASecond>().Done = () => ran = true);
        Game.Runtime.LoadScene("next");
        Game.Wait(1.5f);
        Assert.Equal(1f, Game.Runtime.Clock.Speed);
        Assert.True(ran);
    }

    /// <summary>A behaviour whose sequence waits a second of game time, as a countdown does.</summary>
    private sealed class WaitsASecond : Vop.Engine.Behaviour
    {
        public Action? Done;

        protected override void Start() => StartSequence(Wait());

        private System.Collections.IEnumerator Wait()
        {
            yield return Vop.Engine.Wait.Seconds(1);
            Done?.Invoke();
        }
    }
}
