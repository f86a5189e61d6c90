using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Tests.Core;

public class AudioManagerTests : GameTest
{
    private sealed class Package(params string[] names) : IAssetPackage
    {
        private readonly Dictionary<string, AudioClip> clips = names.ToDictionary(n => n, n => new AudioClip(n, [0, 1, 2, 3]));
        public List<string> Asked { get; } = [];

        public T? Load<T>(string name) where T : class
        {
            Asked.Add(name);
            return clips.TryGetValue(name, out var clip) ? clip as T : null;
        }
    }

    private readonly Package package = new("s1", "s4", "rest", "classic", "keypress");
    private AudioManager manager = null!;
    private AudioSource music = null!, effects = null!;

    public AudioManagerTests()
    {
        Content.Package = package;
        Game.Open(s =>
        {
            var e = s.CreateRoot("AudioManager");
            music = e.AddComponent<AudioSource>();
            effects = e.AddComponent<AudioSource>();
            manager = e.AddComponent<AudioManager>();
            manager.audio_music = music;
            manager.audio_Effects = effects;
            music.Loop = true;
            music.IsMusic = true;   // as the scenes' sound channels make it
        }, "main");
    }

    private NullAudioBackend audio => Game.Audio;
    private IEnumerable<string> PlayedNames => Game.Played;

    [Fact]
    public void Two_effects_in_one_frame_are_both_played()
    {
        manager.play_Effect("keypress");
        manager.play_Effect("s4");
        Game.Frames(1);
        Assert.Equal(["keypress", "s4"], PlayedNames);
    }

    [Fact]
    public void An_effect_on_the_muted_channel_plays_silently()
    {
        effects.Mute = true;
        manager.play_Effect("s1");
        var played = Assert.Single(audio.Played);
        Assert.Equal(("s1", 0f), (played.Name, played.Volume));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void A_jingle_stops_the_music_plays_once_and_the_music_does_not_come_back()
    {
        music.Clip = package.Load<AudioClip>("classic");
        manager.PlayMusic();
        Assert.True(music.IsPlaying);

        manager.play_Jingle("rest");
        Assert.False(music.IsPlaying);
        Assert.False(music.Loop);
        // On the music channel, at the music's level in the game's mix.
        Assert.Equal(new NullAudioBackend.PlayedClip("rest", Mixer.MusicLevel, false), audio.Played[^1]);

        Game.Frames(1);
        Game.Frames(1);
        Assert.Equal(["classic", "rest"], PlayedNames);

        manager.PlayMusic(); // after a jingle the music plays once
        Assert.Equal(new NullAudioBackend.PlayedClip("classic", Mixer.MusicLevel, false), audio.Played[^1]);
    }

    [Theory]
    [InlineData("nosuchsound")]
    [InlineData("")]
    public void A_name_the_package_does_not_hold_plays_nothing(string name)
    {
        music.Clip = package.Load<AudioClip>("classic");
        manager.PlayMusic();
        manager.play_Effect(name);
        manager.play_Jingle(name);
        Assert.Equal(["classic"], PlayedNames);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
    }

    [Fact]
    public void Without_an_open_package_nothing_is_played()
    {
        Content.Package = null;
        manager.play_Effect("s1");
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void Volumes_do_not_change_the_mute_state()
    {
        music.Mute = true;
        manager.BGMVolume = 0.4f;
        manager.EFXVolume = 0.7f;
        Assert.Equal((true, 0.4f, false, 0.7f), (music.Mute, music.Volume, effects.Mute, effects.Volume));
    }

    [Fact]
    public void Music_stops_on_request()
    {
        music.Clip = package.Load<AudioClip>("classic");
        manager.PlayMusic();
        manager.stopMusic();
        Assert.False(music.IsPlaying);
    }

    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 1, true, true)]
    public void The_mute_preferences_mute_each_channel(int mute, int bgm, bool effectsMuted, bool musicMuted)
    {
        Preferences.SetInt(Prefs.Mute, mute);
        Preferences.SetInt(Prefs.Bgm, bgm);
        manager.ApplyMutePreferences();
        Assert.Equal((effectsMuted, musicMuted), (effects.Mute, music.Mute));
    }

    [Fact]
    public void Each_clip_is_asked_of_the_package_once()
    {
        manager.play_Effect("s4");
        manager.play_Effect("s4");
        manager.play_Effect("gone");
        manager.play_Effect("gone");
        Assert.Equal(["s4", "gone", "gone"], package.Asked);
        Assert.Equal(["s4", "s4"], PlayedNames);
    }
}
