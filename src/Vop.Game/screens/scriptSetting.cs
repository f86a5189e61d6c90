using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The settings panel: mute toggles for sound effects and music (on means muted), the classic-mode difficulty in
/// the menu, the voice settings and the privacy policy. While it is shown the game clock stands still.
/// </summary>
public sealed class scriptSetting : Behaviour
{
    /// <summary>The tag of the menu's settings panel: only there are the difficulty toggles set from the game state.</summary>
    public const string MenuTag = "menu";
    public const string EffectsTag = "efx", BeginnerTag = "bgn", AverageTag = "avg", GeniusTag = "gns";
    public const string ChangeSound = "clear";

    /// <summary>On = sound effects muted; tag "efx".</summary>
    public Toggle? Effect;
    /// <summary>On = music muted.</summary>
    public Toggle? Music;
    /// <summary>The difficulty, stages 1 to 3; tags "bgn", "avg", "gns". None in a play scene.</summary>
    public Toggle? Beginner, Average, Genius;
    public AudioManager? am;
    /// <summary>The game's own privacy page, for when no privacy link is set.</summary>
    public PrivacyPage? pnlPrivacy;

    private bool shownBefore;

    /// <summary>The panel's start: the first time it shows, before it is first drawn.</summary>
    protected override void OnEnable()
    {
        if (shownBefore) return;
        shownBefore = true;
        // Each switch shows the stored choice without counting as a choice, and the channel follows it.
        Effect?.SetIsOnWithoutNotify(Prefs.EffectsMuted);
        Music?.SetIsOnWithoutNotify(Prefs.MusicMuted);
        am?.ApplyMutePreferences();
        if (Element.Tag != MenuTag) return;
        // Showing the current stage is not a choice: a choice would start the stage again at level 1.
        var current = GameState.Stage switch { 1 => Beginner, 2 => Average, 3 => Genius, _ => null };
        current?.SetIsOnWithoutNotify(true);
    }

    protected override void Update()
    {
        // The voice settings opened from here let the clock run again when they close; it stays still while this shows.
        if (Runtime.Clock.Speed != 0) Runtime.Clock.Speed = 0;
    }

    /// <summary>A scene that goes while the panel is shown leaves the clock running for the next.</summary>
    protected override void OnDestroy()
    {
        if (Element.ActiveSelf) Runtime.Clock.Speed = 1;
    }

    public void ShowSetting()
    {
        Element.SetActive(true);
        Runtime.Clock.Speed = 0;
    }

    public void HideSetting()
    {
        Element.SetActive(false);
        Runtime.Clock.Speed = 1;
        Services.Preferences.Save();
    }

    /// <summary>The privacy policy: its link when one is set, the game's own page otherwise.</summary>
    public void PrivacyPolicy()
    {
        if (Links.Privacy.Length > 0) _ = Links.Open(Links.Privacy);
        else pnlPrivacy?.Open();
    }

    /// <summary>Either mute toggle changed: its channel follows, and the choice is stored (saved when the panel hides).</summary>
    public void SoundToggler(Toggle toggle)
    {
        bool muted = toggle.IsOn;
        if (toggle.ToggleTag == EffectsTag)
        {
            am?.audio_Effects?.Mute = muted;
            Services.Preferences.SetInt(Prefs.Mute, muted ? 1 : 0);
        }
        else
        {
            am?.audio_music?.Mute = muted;
            Services.Preferences.SetInt(Prefs.Bgm, muted ? 1 : 0);
        }
    }

    /// <summary>The player chose a difficulty: switching one on while the panel is shown; switching off is never a choice.</summary>
    public void DifficultyToggler(Toggle toggle)
    {
        if (!IsLive || !toggle.IsOn) return;
        switch (toggle.ToggleTag)
        {
            case BeginnerTag: GameState.Stage = 1; break;
            case AverageTag: GameState.Stage = 2; break;
            case GeniusTag: GameState.Stage = 3; break;
        }
        am?.play_Effect(ChangeSound);
        GSManager.Instance.SaveLocal(GameState.LocalData);
    }
}
