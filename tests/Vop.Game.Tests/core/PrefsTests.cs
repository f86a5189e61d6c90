using Vop.Game.Core;

namespace Vop.Game.Tests.Core;

public class PrefsTests : GameTest
{
    [Fact]
    public void A_first_run_reads_every_key_as_its_default()
    {
        Assert.Equal(1, Prefs.BundleVersion);
        Assert.Equal(0, Prefs.VoiceSettingsOpened);
        Assert.Null(Prefs.VoiceName);
        Assert.Equal("v1", Prefs.VoiceToggle);
        Assert.Equal(0, Prefs.Accent);
        Assert.False(Prefs.EffectsMuted);
        Assert.False(Prefs.MusicMuted);
        Assert.False(Prefs.RushIntroSeen);
        Assert.Equal(0, Prefs.DayOfCycle);
    }

    [Fact]
    public void Written_values_are_read_back_at_once_and_an_empty_voice_toggle_stays_empty()
    {
        Preferences.SetInt(Prefs.Mute, 1);
        Preferences.SetString(Prefs.Tv, "");
        Preferences.SetString(Prefs.Voice, "en-us+f3");
        Preferences.SetInt(Prefs.Read, 1);
        Assert.True(Prefs.EffectsMuted);
        Assert.False(Prefs.MusicMuted);
        Assert.Equal("", Prefs.VoiceToggle);
        Assert.Equal("en-us+f3", Prefs.VoiceName);
        Assert.True(Prefs.RushIntroSeen);

        Preferences.DeleteKey(Prefs.Read);
        Assert.False(Prefs.RushIntroSeen);
    }

    [Fact]
    public void A_key_holding_the_other_kind_of_value_reads_as_the_default()
    {
        Preferences.SetString(Prefs.Bundle, "7");
        Preferences.SetInt(Prefs.Tv, 2);
        Assert.Equal(1, Prefs.BundleVersion);
        Assert.Equal("v1", Prefs.VoiceToggle);
    }
}
