using Vop.Engine;

namespace Vop.Game.Core;

/// <summary>
/// A scene's two sound channels, music and effects; effects and jingles are played by the name of a clip in the
/// resource package. Muting is done on the channels themselves, which still play, silently.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>One clip at a time, normally looping.</summary>
    public AudioSource? audio_music;

    /// <summary>Fire-and-forget clips that may overlap.</summary>
    public AudioSource? audio_Effects;

    private Dictionary<string, AudioClip> clips = [];

    public float BGMVolume
    {
        set { audio_music?.Volume = value; }
    }

    public float EFXVolume
    {
        set { audio_Effects?.Volume = value; }
    }

    public void PlayMusic() => audio_music?.Play();

    public void stopMusic() => audio_music?.Stop();

    /// <summary>Plays the clip once beside whatever the effects channel is playing; an unknown name plays nothing.</summary>
    public void play_Effect(string clip)
    {
        if (audio_Effects is null || Find(clip) is not { } sound) return;
        audio_Effects.PlayOneShot(sound);
    }

    /// <summary>Stops the music and plays the clip once in its place; the music does not come back by itself.</summary>
    public void play_Jingle(string clip)
    {
        if (audio_music is null || Find(clip) is not { } sound) return;
        audio_music.Stop();
        audio_music.PlayOneShot(sound);
        audio_music.Loop = false;
    }

    /// <summary>Mutes the effects channel when "mute" is set and the music channel when "bgm" is set.</summary>
    public void ApplyMutePreferences()
    {
        audio_Effects?.Mute = Prefs.EffectsMuted;
        audio_music?.Mute = Prefs.MusicMuted;
    }

    private AudioClip? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || Content.Package is not { } package) return null;
        // Effects repeat all through a scene; asking the package once per name keeps each clip decoded once.
        if (!clips.TryGetValue(name, out var clip))
        {
            clip = package.Load<AudioClip>(name);
            if (clip is not null) clips[name] = clip;
        }
        return clip;
    }
}
