/*
 * Tests the accessibility choices for letters along their whole path: a click in the settings
 * changes the runtime's Display at once and is written to the preferences, and
 * ReadableLetters.Apply carries stored values back to Display. The last test goes further and
 * measures how the play area shares out its height when the text grows.
 */
using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Scenes;
using Vop.Game.Screens;

namespace Vop.Game.Tests.Screens;

/// <summary>The readable letters in the settings: the face, the text size and the contrast, kept and in force at once.</summary>
public class ReadableLettersTests : GameTest
{
    private DisplayStyle Display => Game.Runtime.Display;

    private void OpenSettings()
    {
        Game.Open(PracticeScene.Name);
        Game.Click("btnSettings");
    }

    [Fact]
    public void The_face_toggles_choose_the_letters_on_every_screen_and_keep_the_choice()
    {
        OpenSettings();
        Assert.True(Game.Get<Toggle>("fontDejaVu").IsOn);
        Game.Click("fontDyslexic");
        Assert.Equal(LetterFace.Dyslexic, Display.Face);
        Assert.Equal(Prefs.LetterFaceDyslexic, Preferences.GetString(Prefs.LetterFace, null));
        // The two faces exclude each other, so switching one on has to switch the other off.
        Assert.False(Game.Get<Toggle>("fontDejaVu").IsOn);
        Game.Click("fontDejaVu");
        Assert.Equal(LetterFace.DejaVu, Display.Face);
    }

    [Fact]
    public void The_text_size_steps_from_100_to_150_per_cent_and_no_further()
    {
        OpenSettings();
        Assert.Equal("100 %", Game.Text("txtTextSize"));
        // At either end of the range the button that would lead past it is disabled; here 100 is
        // the lowest step.
        Assert.False(Game.Get<Button>("btnTextSmaller").Interactable);
        Game.Click("btnTextLarger");
        Assert.Equal(("125 %", 1.25f), (Game.Text("txtTextSize"), Display.TextScale));
        Game.Click("btnTextLarger");
        Assert.Equal(("150 %", 1.5f), (Game.Text("txtTextSize"), Display.TextScale));
        Assert.False(Game.Get<Button>("btnTextLarger").Interactable);
        // A click on the disabled button must leave the stored size at 150 rather than move it on
        // to 175.
        Game.Click("btnTextLarger");
        Assert.Equal(150, Preferences.GetInt(Prefs.TextSize, 0));
        Game.Click("btnTextSmaller");
        Assert.Equal(125, Preferences.GetInt(Prefs.TextSize, 0));
    }

    [Fact]
    public void High_contrast_is_a_switch_kept_in_the_preferences()
    {
        OpenSettings();
        Game.Click("HighContrast");
        Assert.True(Display.HighContrast);
        Assert.Equal(1, Preferences.GetInt(Prefs.Contrast, 0));
        Game.Click("HighContrast");
        Assert.False(Display.HighContrast);
    }

    [Fact]
    public void Stored_choices_are_in_force_at_the_next_start_and_a_stored_size_out_of_steps_reads_as_the_nearest()
    {
        Preferences.SetString(Prefs.LetterFace, Prefs.LetterFaceDyslexic);
        // The steps are 100, 125 and 150. 140 lies 15 above 125 but only 10 below 150, so it reads
        // as 150, a scale of 1.5.
        Preferences.SetInt(Prefs.TextSize, 140);
        Preferences.SetInt(Prefs.Contrast, 1);
        // Writing the preferences does not touch Display; this call puts them in force, and the
        // settings opened below must agree with it.
        ReadableLetters.Apply(Game.Runtime);
        Assert.Equal((LetterFace.Dyslexic, 1.5f, true), (Display.Face, Display.TextScale, Display.HighContrast));

        OpenSettings();
        Assert.True(Game.Get<Toggle>("fontDyslexic").IsOn);
        Assert.Equal("150 %", Game.Text("txtTextSize"));
        Assert.True(Game.Get<Toggle>("HighContrast").IsOn);
    }

    [Fact]
    public async Task Larger_text_grows_the_word_display_and_takes_the_room_from_the_words_so_far()
    {
        // A list with a single word means the round is about "cat", so its tiles are there to be
        // measured.
        await Game.Fakes.Words.SaveListAsync(FakeServices.PlayerId, new OwnWordList(["cat"], [], "list.txt"));
        Game.Open(PracticeScene.Name);
        Game.Frames(2);
        Game.Click("btnMyWords");
        Game.StepUntil(() => Game.Shown("GamePlay"));
        Game.Wait(0.5f);
        float card = Game.Find("WordCard").Rect.Size.Y, words = Game.Find("WordsCard").Rect.Size.Y;
        float tile = Game.Find("tile1").Rect.Size.X;
        // The lower edge is noted because the card may only shrink from the top: it gives up
        // height to the word card above while its bottom stays put.
        float bottom = Game.Find("WordsCard").TopLeft().Y + words;

        // Two steps up go from 100 straight to 150, where the growth is at its largest.
        ReadableLetters.StepTextSize(Game.Runtime, +2);
        Game.Frames(2);
        Assert.Equal(card + PlayAreaLayout.GrowthAtLargest, Game.Find("WordCard").Rect.Size.Y);
        Assert.Equal(words - PlayAreaLayout.GrowthAtLargest, Game.Find("WordsCard").Rect.Size.Y);
        Assert.Equal(bottom, Game.Find("WordsCard").TopLeft().Y + Game.Find("WordsCard").Rect.Size.Y);
        Assert.True(Game.Find("tile1").Rect.Size.X > tile * 1.3f);
        Assert.True(Game.Get<Label>("tile1").FixedSize);
    }
}
