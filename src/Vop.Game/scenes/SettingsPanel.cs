using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Screens;
using Vop.Game.Speech;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The settings panel "pnlSetting", for any scene to place over its canvas: the mute switches <c>Effect</c> ("Mute
/// sounds", tag "efx") and <c>Music</c> ("Mute music"), in the menu the difficulty toggles <c>Beginner</c> "bgn",
/// <c>Average</c> "avg" and <c>Genius</c> "gns" (the panel then carries the tag "menu"), the readable letters (the
/// face toggles <c>fontDejaVu</c> and <c>fontDyslexic</c>, <c>btnTextSmaller</c> and <c>btnTextLarger</c> with
/// <c>txtTextSize</c>, the switch <c>HighContrast</c>), and the buttons
/// <c>btnVoices</c>, <c>btnPrivacy</c> and <c>btnCloseSetting</c>; over it the game's own privacy page
/// <c>pnlPrivacy</c> (<c>txtPrivacy</c>, <c>btnClosePrivacy</c>). A modal shade with a card, hidden until shown:
/// <code>
/// var settings = SettingsPanel.Build(canvas, audio, difficulty: false);   // a play scene
/// canvas.Button("btnSettings", ...).AddListener(settings.ShowSetting);
/// </code>
/// <c>btnVoices</c> opens the voice settings given, or a voice settings panel the builder makes for it; either way
/// the voice settings are drawn over this panel.
/// </summary>
public static class SettingsPanel
{
    public const string Name = "pnlSetting";
    public const string DifficultyNote = "A new difficulty starts its stage at level 1.";

    public static scriptSetting Build(Element canvas, AudioManager? am, bool difficulty, TTSConfig? voices = null)
    {
        float cardH = (difficulty ? 520 : 380) + ReadableRowsHeight;
        var (panel, card) = canvas.Modal(Name, "SettingCard", 40, (SceneKit.Height - cardH) / 2 + 20, 400, cardH);
        var settings = panel.AddComponent<scriptSetting>();
        settings.am = am;
        if (difficulty) panel.Tag = scriptSetting.MenuTag;

        card.Text("SettingTitle", 24, 22, 352, 38, "Settings", 28, Ink, bold: true);

        card.Text("SoundHeading", 24, 76, 352, 26, "Sound", 19, Ink, bold: true, align: TextAlign.Left);
        settings.Effect = SwitchRow(card, "Effect", 112, "Mute sounds", "icon_sound", scriptSetting.EffectsTag);
        settings.Music = SwitchRow(card, "Music", 164, "Mute music", "icon_music", "bgm");
        var effect = settings.Effect;
        var music = settings.Music;
        effect.AddListener(_ => settings.SoundToggler(effect));
        music.AddListener(_ => settings.SoundToggler(music));

        float y = 230;
        if (difficulty)
        {
            card.Text("DifficultyHeading", 24, y, 352, 26, "Difficulty", 19, Ink, bold: true, align: TextAlign.Left);
            var stages = new ToggleGroup { AllowSwitchOff = false };
            (string Name, string Caption, string Tag)[] levels =
            [
                ("Beginner", "Beginner", scriptSetting.BeginnerTag),
                ("Average", "Average", scriptSetting.AverageTag),
                ("Genius", "Genius", scriptSetting.GeniusTag),
            ];
            var toggles = new Toggle[levels.Length];
            for (int i = 0; i < levels.Length; i++)
            {
                var toggle = card.Toggle(levels[i].Name, 24 + i * 120, y + 34, 112, 50, levels[i].Caption, Honey, stages, levels[i].Tag);
                toggle.AddListener(_ => settings.DifficultyToggler(toggle));
                toggles[i] = toggle;
            }
            (settings.Beginner, settings.Average, settings.Genius) = (toggles[0], toggles[1], toggles[2]);
            SceneKit.Row(toggles);
            card.Text("DifficultyNote", 24, y + 92, 352, 22, DifficultyNote, 15, Muted);
            y += 140;
        }

        ReadableRows(card, y, panel.AddComponent<readableScript>());
        y += ReadableRowsHeight;

        voices ??= SpeechPanels.VoiceSettings(canvas);
        // Drawn over this panel, which opens it, wherever the scene built it.
        voices.Element.Layer = Math.Max(voices.Element.Layer, panel.Layer + 1);
        var voiceSettings = voices;
        var voicesButton = card.Button("btnVoices", 24, y, 170, 56, "Voices", Blue);
        voicesButton.AddListener(voiceSettings.OpenTTS);
        var privacy = card.Button("btnPrivacy", 206, y, 170, 56, "Privacy", Violet);
        privacy.AddListener(settings.PrivacyPolicy);
        SceneKit.Row(voicesButton, privacy);
        card.Button("btnCloseSetting", 115, y + 74, 170, 56, "Done", Orange).Default().Cancel().AddListener(settings.HideSetting);
        settings.pnlPrivacy = BuildPrivacyPage(panel);
        return settings;
    }

    /// <summary>The page "pnlPrivacy" over the settings: what the game keeps, where, and how to delete it.</summary>
    private static PrivacyPage BuildPrivacyPage(Element settings)
    {
        var (shade, card) = settings.Modal("pnlPrivacy", "PrivacyCard", 24, 70, 432, 700);
        var page = shade.AddComponent<PrivacyPage>();
        card.Text("PrivacyTitle", 24, 20, 384, 38, "Privacy", 28, Ink, bold: true);
        page.txtPrivacy = card.Text("txtPrivacy", 24, 64, 384, 548, "", 16, Ink, align: TextAlign.Left, wrap: true);
        page.txtPrivacy.AlignTop = true;
        card.Button("btnClosePrivacy", 131, 622, 170, 56, "Done", Orange).Default().Cancel().AddListener(page.Close);
        return page;
    }

    private const float ReadableRowsHeight = 190;

    /// <summary>The readable letters: the face, the text size and the high-contrast look.</summary>
    private static void ReadableRows(Element card, float y, readableScript readable)
    {
        card.Text("LettersHeading", 24, y, 352, 26, "Letters", 19, Ink, bold: true, align: TextAlign.Left);
        var faces = new ToggleGroup { AllowSwitchOff = false };
        readable.fontDejaVu = card.Toggle("fontDejaVu", 24, y + 34, 170, 46, "DejaVu Sans", Honey, faces, "dejavu");
        readable.fontDyslexic = card.Toggle("fontDyslexic", 206, y + 34, 170, 46, "OpenDyslexic", Honey, faces, "dyslexic");
        var dejaVu = readable.fontDejaVu;
        var dyslexic = readable.fontDyslexic;
        SceneKit.Row(dejaVu, dyslexic);
        dejaVu.AddListener(_ => readable.FaceToggler(dejaVu));
        dyslexic.AddListener(_ => readable.FaceToggler(dyslexic));

        card.Text("TextSizeCaption", 24, y + 92, 160, 40, "Text size", 20, Ink, align: TextAlign.Left);
        readable.btnTextSmaller = card.Button("btnTextSmaller", 184, y + 92, 50, 40, "A−", Blue, fontSize: 18);
        readable.btnTextSmaller.AddListener(readable.TextSmaller);
        // Room for "150 %" at 150 % with air on both sides.
        readable.txtTextSize = card.Text("txtTextSize", 236, y + 92, 88, 40, "", 19, Ink, bold: true);
        readable.btnTextLarger = card.Button("btnTextLarger", 326, y + 92, 50, 40, "A+", Blue, fontSize: 22);
        readable.btnTextLarger.AddListener(readable.TextLarger);

        card.Text("HighContrastCaption", 24, y + 146, 260, 32, "High contrast", 20, Ink, align: TextAlign.Left);
        readable.HighContrast = card.Switch("HighContrast", 300, y + 147, 76, 32, "contrast");
        var contrast = readable.HighContrast;
        contrast.AddListener(_ => readable.ContrastToggler(contrast));
    }

    /// <summary>A row with an icon, a caption and a switch at its right.</summary>
    private static Toggle SwitchRow(Element card, string name, float y, string caption, string icon, string tag)
    {
        var picture = Content.Package?.Load<Picture>(icon);
        var image = card.Picture(name + "Icon", 24, y - 4, 40, 40, picture);
        if (picture is null)
        {
            image.Color = Palette.Track;
            image.Ellipse = true;
        }
        card.Text(name + "Caption", 76, y, 220, 32, caption, 20, Ink, align: TextAlign.Left);
        return card.Switch(name, 300, y + 1, 76, 32, tag);
    }
}
