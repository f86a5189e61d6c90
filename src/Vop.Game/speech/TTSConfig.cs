using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Speech;

/// <summary>
/// The voice settings panel: the accent of the spoken words (American or British English), one of two device
/// voices for it, and a test word. It drives the speech bridge directly and keeps the choice in the preferences,
/// from which classic play and rush mode apply the voice when they start. The game is paused while it is open.
/// </summary>
public sealed class TTSConfig : Behaviour
{
    public const string NotSupported = "Feature not supported on your device";
    public const string TestWord = "cavities";
    public const string BuildClass = BuildVersion.ClassName;

    /// <summary>Accent choice; toggle tags "us" and "uk".</summary>
    public Toggle? US, UK;

    /// <summary>Voice choice; toggle tags "v1" and "v2".</summary>
    public Toggle? v1, v2;

    /// <summary>The notice line.</summary>
    public Label? info;

    public List<string> us = ["en-us-x-tpc-local", "en-us-x-iom-local"];
    public List<string> uk = ["en-gb-x-gbc-local", "en-gb-x-gbb-local"];

    /// <summary>The voices of the accent in force: at first a list equal to <see cref="us"/>, then us or uk itself.</summary>
    public List<string> lang = ["en-us-x-tpc-local", "en-us-x-iom-local"];

    private static IPreferences Store => Services.Preferences;

    protected override void Awake()
    {
        Store.SetInt(Prefs.Tts, 1);
        Store.Save();
        Runtime.Clock.Speed = 0;
        if (GetSDKLevel() <= 20)
        {
            v1!.Interactable = false;
            v2!.Interactable = false;
            info!.Text = NotSupported;
        }
    }

    protected override void Start()
    {
        if (Prefs.Accent != 0) UK!.IsOn = true;
        else US!.IsOn = true;
        if (Prefs.VoiceToggle == "v1") v1!.IsOn = true;
        else v2!.IsOn = true;
    }

    /// <summary>Shows the panel and pauses the game.</summary>
    public void OpenTTS()
    {
        Element.SetActive(true);
        Runtime.Clock.Speed = 0;
    }

    /// <summary>Hides the panel and lets the game run again.</summary>
    public void CloseConfig()
    {
        Element.SetActive(false);
        Runtime.Clock.Speed = 1;
    }

    /// <summary>An accent toggle changed.</summary>
    public void SetLanguage(Toggle tog)
    {
        if (!tog.IsOn) return;
        if (tog.ToggleTag == "us")
        {
            TextToSpeech.Instance.SetLanguage(TextToSpeech.Locale.US);
            Store.SetInt(Prefs.Lang, 0);
            lang = us;
        }
        else if (tog.ToggleTag == "uk")
        {
            TextToSpeech.Instance.SetLanguage(TextToSpeech.Locale.UK);
            Store.SetInt(Prefs.Lang, 1);
            lang = uk;
        }
        v1!.IsOn = false;
        v2!.IsOn = false;
        // No voice is chosen for the new accent yet: a voice of the other accent left stored would be applied by
        // classic and rush mode at their next start, and a player who chose British English would hear American.
        Store.DeleteKey(Prefs.Voice);
        Store.Save();
    }

    /// <summary>A voice toggle changed.</summary>
    public void ChangeVoice(Toggle tog)
    {
        if (tog.IsOn)
        {
            string voice = tog.ToggleTag == "v1" ? lang[0] : lang[1];
            TextToSpeech.Instance.SetVoice(voice);
            Store.SetString(Prefs.Tv, tog.ToggleTag);
            Store.SetString(Prefs.Voice, voice);
            Store.Save();
            return;
        }
        if (v1!.IsOn || v2!.IsOn) return;
        // No voice at all: the plug-in falls back to the accent's own default voice.
        TextToSpeech.Instance.SetLanguage(US!.IsOn ? TextToSpeech.Locale.US : TextToSpeech.Locale.UK);
        Store.SetString(Prefs.Tv, "");
        Store.Save();
    }

    public void TestVoice() => TextToSpeech.Instance.Speak(TestWord);

    /// <summary>Gone while it was open (its scene changed under it): the clock it stopped runs again.</summary>
    protected override void OnDestroy()
    {
        if (Element.ActiveSelf) Runtime.Clock.Speed = 1;
    }

    /// <summary>The device's API level, the static field SDK_INT of the platform's build information.</summary>
    public int GetSDKLevel() => BuildVersion.SdkInt();
}
