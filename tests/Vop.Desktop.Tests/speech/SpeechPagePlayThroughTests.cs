namespace Vop.Desktop.Tests.Speech;

/// <summary>
/// The built program with its real plug-ins, headless, playing the speech page from a script: a word is spoken and
/// answered by ear, looked up in WordNet on this machine with the word hidden, and the voices chosen, on the page's demo record.
/// </summary>
public sealed class SpeechPagePlayThroughTests
{
    [Fact]
    public void A_script_hears_a_word_types_it_looks_it_up_and_chooses_a_voice()
    {
        using var game = new GameProcess();
        string script = game.FileIn("speech.vop");
        File.WriteAllText(script, """
            wait-for btnSpeak 20
            click btnSpeak
            expect-spoken CAVITY
            click SpeakText
            key backspace
            key backspace
            key backspace
            key backspace
            key backspace
            key backspace
            expect SpeakText ""
            # Answered by ear, as a player would: the word last spoken, in capitals.
            type-spoken
            expect SpeakText CAVITY
            click btnLookUp
            expect-shown Dictionary/LoadSpin
            wait 2.2
            expect-hidden Dictionary/LoadSpin
            expect-contains DefinitionArea "1. a sizeable hole (usually in the ground)"
            # The headword WordNet gives is a line of blanks, as in play.
            expect-contains DefinitionArea "______"
            expect Dictionary/txtDic 99
            click btnCloseDictionary
            click btnVoices
            click UK
            click v2
            click btnTest
            expect-spoken cavities
            click btnCloseConfig
            expect-hidden pnlTTS
            """);
        var run = game.Run(["--headless", "--scene", "gallery-speech", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot()]);
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());
        Assert.Contains("Speech: speaking with libflite and libespeak-ng", run.Errors);
        // The page played on preferences of its own: the player's were never marked or changed.
        string prefs = game.FileIn("prefs.json");
        Assert.True(!File.Exists(prefs) || !File.ReadAllText(prefs).Contains("\"tts\""), File.Exists(prefs) ? File.ReadAllText(prefs) : "");
    }
}
