using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;
using Vop.Game.Speech;

namespace Vop.Game.Screens;

/// <summary>
/// Drives the speech page beside the gallery: speaks the text typed, looks it up in the dictionary panel as classic
/// play will, and opens the voice settings. While the page is open the game holds a demo record and preferences
/// of the page's own, in memory, so trying it never spends the player's dictionaries, changes their voice or marks
/// the voice settings as seen; the player's own come back when the page closes.
/// </summary>
public sealed class GallerySpeech : Behaviour
{
    public const string TypeFirst = "Type a word first";
    public const int DemoItems = 100;

    public TextInput? SpeakText;
    public Label? txtStatus;
    public dictionaryScript? dictionary;
    public TTSConfig? voices;

    private SavedGame? playerRecord;
    private IPreferences? playerPreferences;

    protected override void Awake()
    {
        // The speech plug-in is bound with the player's own accent before the page's preferences take over.
        TextToSpeech.Instance.Init();
        playerRecord = GameState.LocalData;
        playerPreferences = Services.Preferences;
        GameState.LocalData = new SavedGame { playerName = "Demo", DIC = DemoItems, CLUE = DemoItems };
        Services.Preferences = new MemoryPreferences();
    }

    protected override void OnDestroy()
    {
        if (playerRecord is not null) GameState.LocalData = playerRecord;
        if (playerPreferences is not null) Services.Preferences = playerPreferences;
    }

    private string? Typed()
    {
        string text = SpeakText?.Text.Trim() ?? "";
        if (text.Length > 0) return text;
        txtStatus!.Text = TypeFirst;
        return null;
    }

    public void Speak()
    {
        if (Typed() is not { } text) return;
        TextToSpeech.Instance.Speak(text);
        txtStatus!.Text = $"Spoken: {text}";
    }

    /// <summary>Opens the dictionary panel on the text, in capitals as classic play asks.</summary>
    public void LookUp()
    {
        if (Typed() is not { } text) return;
        dictionary!.Element.SetActive(true);
        dictionary.LoadSpin!.SetActive(true);
        dictionary.txtDic!.Text = GameState.LocalData.DIC.ToString(CultureInfo.InvariantCulture);
        dictionary.Dictionary(text.ToUpperInvariant());
    }

    public void OpenVoices() => voices!.OpenTTS();
}
