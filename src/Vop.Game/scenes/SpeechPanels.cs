using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Screens;
using Vop.Game.Speech;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The two panels of speech and the dictionary, built for any scene to place over its canvas: the voice settings
/// "pnlTTS" and the dictionary "Dictionary". Each is a modal shade with a card, hidden until shown, holding the
/// elements its behaviour drives under the names the game's scripts use.
/// </summary>
public static class SpeechPanels
{
    /// <summary>
    /// The voice settings: the accents <c>US</c> and <c>UK</c> (a group, always one on), the voices <c>v1</c> and
    /// <c>v2</c> (a group that may be all off), the notice <c>info</c>, <c>btnTest</c> and <c>btnCloseConfig</c>.
    /// Show it with <see cref="TTSConfig.OpenTTS"/>, or by showing "pnlTTS" itself.
    /// </summary>
    public static TTSConfig VoiceSettings(Element canvas)
    {
        var (panel, card) = canvas.Modal("pnlTTS", "TTSCard", 40, 190, 400, 420);
        var config = panel.AddComponent<TTSConfig>();

        card.Text("TTSTitle", 24, 22, 352, 38, "Voices", 28, Ink, bold: true);
        card.Text("TTSSubtitle", 24, 60, 352, 24, "How the game says its words", 17, Muted);

        card.Text("AccentHeading", 24, 104, 352, 26, "Accent", 19, Ink, bold: true, align: TextAlign.Left);
        var accents = new ToggleGroup { AllowSwitchOff = false };
        config.US = card.Toggle("US", 24, 136, 168, 52, "American", Blue, accents, tag: "us", tick: true);
        config.UK = card.Toggle("UK", 208, 136, 168, 52, "British", Blue, accents, tag: "uk", tick: true);

        card.Text("VoiceHeading", 24, 206, 352, 26, "Voice", 19, Ink, bold: true, align: TextAlign.Left);
        var voices = new ToggleGroup { AllowSwitchOff = true };
        config.v1 = card.Toggle("v1", 24, 238, 168, 52, "Voice 1", Honey, voices, tag: "v1", tick: true);
        config.v2 = card.Toggle("v2", 208, 238, 168, 52, "Voice 2", Honey, voices, tag: "v2", tick: true);

        config.info = card.Text("info", 24, 296, 352, 30, "", 16, Muted, wrap: true);

        var test = card.Button("btnTest", 24, 334, 168, 58, "Try it", Green);
        test.AddListener(config.TestVoice);
        var close = card.Button("btnCloseConfig", 208, 334, 168, 58, "Done", Orange).Default().Cancel();
        close.AddListener(config.CloseConfig);
        SceneKit.Row(test, close);
        SceneKit.Row(config.US!, config.UK!);
        SceneKit.Row(config.v1!, config.v2!);

        var us = config.US;
        var uk = config.UK;
        var v1 = config.v1;
        var v2 = config.v2;
        us.AddListener(_ => config.SetLanguage(us));
        uk.AddListener(_ => config.SetLanguage(uk));
        v1.AddListener(_ => config.ChangeVoice(v1));
        v2.AddListener(_ => config.ChangeVoice(v2));
        return config;
    }

    /// <summary>
    /// The dictionary: the count <c>txtDic</c>, the definition in <c>DefinitionArea</c>, the busy indicator
    /// <c>LoadSpin</c> and <c>btnCloseDictionary</c>. Show "Dictionary" and <c>LoadSpin</c>, then call
    /// <see cref="dictionaryScript.Dictionary"/> with the word.
    /// </summary>
    public static dictionaryScript Dictionary(Element canvas)
    {
        var (panel, card) = canvas.Modal("Dictionary", "DictionaryCard", 30, 100, 420, 600);
        var dictionary = panel.AddComponent<dictionaryScript>();

        var book = Services.AppResources.LoadPicture("dictionary");
        var icon = card.Picture("DictionaryIcon", 22, 20, 46, 46, book);
        if (book is null)
        {
            icon.Color = Blue;
            icon.CornerRadius = 10;
        }
        card.Text("DictionaryTitle", 78, 22, 200, 42, "Dictionary", 27, Ink, bold: true, align: TextAlign.Left);
        var count = card.Box("DictionaryCount", 296, 24, 102, 38, Palette.Track, 19).Element;
        dictionary.txtDic = count.Text("txtDic", 8, 0, 48, 38, "", 20, Ink, bold: true, align: TextAlign.Right);
        count.Text("DictionaryCountCaption", 60, 0, 36, 38, "left", 15, Muted, align: TextAlign.Left);

        card.Box("DictionaryRule", 22, 78, 376, 2, Palette.Track);
        var definition = card.RichText("DefinitionArea", 26, 96, 368, 400, "", 19, Ink);
        definition.AlignTop = true;
        dictionary.DefinitionArea = definition;

        var ringPicture = Services.AppResources.LoadPicture("image/ring");
        var ring = ringPicture is null
            ? card.Round("LoadSpin", 178, 220, 64, 64, Blue)
            : card.Picture("LoadSpin", 178, 220, 64, 64, ringPicture);
        ring.Color = Blue;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.1f;
        var spinner = ring.Element.AddComponent<LoadingCircle>();
        spinner.image = ring;
        spinner.rectComponent = ring.Element;
        dictionary.LoadSpin = ring.Element;

        card.Button("btnCloseDictionary", 125, 518, 170, 58, "Close", Orange).Default().Cancel().AddListener(dictionary.Close);
        return dictionary;
    }
}
