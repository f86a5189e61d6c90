using Vop.Engine;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The speech page beside the gallery, "gallery-speech": a text to speak (<c>SpeakText</c>, <c>btnSpeak</c>), to
/// look up in the dictionary panel (<c>btnLookUp</c>) and the voice settings (<c>btnVoices</c>), so speech, the
/// voices and the dictionary can be tried on their own. It plays on a demo record of its own.
/// </summary>
public static class GallerySpeechScene
{
    public const string Name = "gallery-speech";

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Canvas();
        canvas.Sky();
        var page = canvas.AddComponent<GallerySpeech>();
        canvas.Text("SpeechTitle", 20, 40, 440, 44, "Speech and dictionary", 32, Ink, bold: true);
        canvas.Text("SpeechSubtitle", 20, 88, 440, 26, "Hear a word, look it up, choose the voice", 18, Ink);

        var card = canvas.Panel("SpeechCard", 30, 140, 420, 330);
        card.Text("SpeakHeading", 24, 22, 372, 26, "A word or a sentence", 19, Ink, bold: true, align: TextAlign.Left);
        var input = card.TextInput("SpeakText", 24, 56, 372, 58, "Type here", 24, maxLength: 60);
        input.Text = "cavity";
        page.SpeakText = input;
        card.Button("btnSpeak", 24, 134, 176, 62, "Speak", Blue, 22).AddListener(page.Speak);
        card.Button("btnLookUp", 220, 134, 176, 62, "Look up", Green, 22).AddListener(page.LookUp);
        card.Button("btnVoices", 24, 214, 372, 62, "Voices", Violet, 22).AddListener(page.OpenVoices);
        page.txtStatus = card.Text("SpeechStatus", 24, 288, 372, 28, "", 17, Muted);

        canvas.Text("DemoNote", 40, 494, 400, 52,
            "A demo player with 100 dictionaries: nothing tried here changes your own game.", 16, Ink, wrap: true);

        page.dictionary = SpeechPanels.Dictionary(canvas);
        page.voices = SpeechPanels.VoiceSettings(canvas);
    }
}
