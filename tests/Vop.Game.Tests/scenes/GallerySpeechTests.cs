using Vop.Game.Core;
using Vop.Game.Scenes;
using Vop.Game.Screens;

namespace Vop.Game.Tests.Scenes;

/// <summary>
/// The speech page: speaks what is typed, looks it up and opens the voices, all on a demo record and preferences
/// of its own, so the player's dictionaries, voice and "seen" mark are as they were once the page is left.
/// </summary>
public sealed class GallerySpeechTests : GameTest
{
    [Fact]
    public void Speak_look_up_and_voices_work_and_leave_the_players_own_game_alone()
    {
        Game.Fakes.Dictionary.Definitions["CAVITY"] = "<b>cavity</b>\n<i>noun</i>\n1. a sizeable hole";
        Preferences.SetString(Prefs.Voice, "en-gb-x-gbb-local");
        GSManager.Instance.SaveLocal(new SavedGame { playerName = "Ada", DIC = 7, CLUE = 3 });
        Game.Open(GallerySpeechScene.Name);
        Assert.Equal(GallerySpeech.DemoItems, GameState.LocalData.DIC);

        Game.Click("btnSpeak");
        Assert.Equal(["cavity"], Game.Spoken);

        Game.Click("btnLookUp");
        Assert.True(Game.Shown("Dictionary"));
        Assert.True(Game.Shown("LoadSpin"));
        Game.Wait(2.1f);
        Assert.Equal("______\nnoun\n1. a sizeable hole", Game.Text("DefinitionArea"));   // the demo hides the word as play does
        Assert.Equal(["CAVITY"], Game.Fakes.Dictionary.Asked);
        Assert.Equal("99", Game.Text("Dictionary/txtDic"));
        Game.Click("btnCloseDictionary");

        Game.Click("btnVoices");
        Assert.True(Game.Shown("pnlTTS"));
        Game.Click("UK");
        Game.Click("btnCloseConfig");

        Game.Runtime.LoadScene(GalleryScene.Name);
        Game.Frames(1);
        Assert.Equal(("Ada", 7), (GameState.LocalData.playerName, GameState.LocalData.DIC));
        Assert.Equal(7, Game.Saved!.DIC);
        Assert.False(Preferences.HasKey(Prefs.Tts));
        Assert.False(Preferences.HasKey(Prefs.Lang));
        Assert.Equal("en-gb-x-gbb-local", Preferences.GetString(Prefs.Voice));
        Assert.Same(Preferences, Vop.Game.Platform.Services.Preferences);
    }

    [Fact]
    public void An_empty_text_asks_for_a_word_and_nothing_is_spoken_or_looked_up()
    {
        Game.Open(GallerySpeechScene.Name);
        Game.Click("SpeakText");
        for (int i = 0; i < 6; i++) Game.Key(Keys.Backspace);
        Game.Click("btnSpeak");
        Game.Click("btnLookUp");
        Assert.Empty(Game.Spoken);
        Assert.Empty(Game.Fakes.Dictionary.Asked);
        Assert.False(Game.Shown("Dictionary"));
        Assert.Equal(GallerySpeech.TypeFirst, Game.Text("SpeechStatus"));
    }
}
