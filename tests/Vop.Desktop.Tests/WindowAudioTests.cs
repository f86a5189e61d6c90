using Vop.Desktop.Audio;
using Vop.Engine;

namespace Vop.Desktop.Tests;

/// <summary>
/// The raylib sound backend on this machine's sound device (the silent PulseAudio sink ./test starts): clips decode
/// once, one-shots of one clip overlap and stop on their own, loops keep going past their end. Without a device the
/// game goes silent with one log line.
/// </summary>
[Collection("Sound device")]
public sealed class WindowAudioTests
{
    [Fact]
    public void Sounds_play_overlap_loop_and_stop_or_the_game_goes_silent_with_one_line()
    {
        var lines = new List<string>();
        var backend = RaylibAudio.Open(lines.Add);
        if (backend is NullAudioBackend)
        {
            Assert.Equal(["Audio: no sound device could be opened; the game goes on without sound"], lines);
            return;
        }
        using var audio = Assert.IsType<RaylibAudio>(backend);
        var clip = new AudioClip("tone", Tone(seconds: 0.25));
        var sound = audio.Load(clip);
        Assert.NotNull(sound);

        var first = audio.Play(clip, sound, 1f, loop: false);
        var second = audio.Play(clip, sound, 0.5f, loop: false);
        var loop = audio.Play(clip, sound, 0.3f, loop: true);
        Assert.True(first.IsPlaying && second.IsPlaying && loop.IsPlaying);
        first.Stop();
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);

        // Well past the clip's end (the device may report a short sound as playing a while longer).
        RunFor(audio, seconds: 4);
        Assert.False(second.IsPlaying);
        Assert.True(loop.IsPlaying);
        loop.Volume = 0.1f;
        loop.Stop();
        audio.Update();
        Assert.False(loop.IsPlaying);
        // A voice the backend has let go of takes calls without effect.
        first.Volume = 1f;
        first.Stop();
        Assert.Empty(lines);
    }

    [Fact]
    public void A_sound_that_does_not_decode_is_not_played_and_is_said_once()
    {
        var lines = new List<string>();
        var backend = RaylibAudio.Open(lines.Add);
        if (backend is NullAudioBackend) return;
        using var audio = (RaylibAudio)backend;
        var broken = new AudioClip("broken", [.. "RIFF"u8, 1, 2, 3, 4, .. "WAVEjunkjunkjunk"u8]);
        Assert.Null(audio.Load(broken));
        Assert.Equal(["Audio: the sound \"broken\" does not decode; it is not played"], lines);
    }

    [Fact]
    public void Unloading_a_sound_stops_its_voices_and_leaves_the_others_playing()
    {
        var backend = RaylibAudio.Open(_ => { });
        if (backend is NullAudioBackend) return;
        using var audio = (RaylibAudio)backend;
        var speech = new AudioClip("speech", Tone(seconds: 1));
        var music = new AudioClip("music", Tone(seconds: 1));
        var spoken = audio.Load(speech)!;
        var playing = audio.Play(speech, spoken, 1f, loop: false);
        var other = audio.Play(music, audio.Load(music)!, 1f, loop: true);
        audio.Unload(spoken);
        Assert.False(playing.IsPlaying);
        Assert.True(other.IsPlaying);
        audio.Update();
        audio.Unload(spoken);   // a second time does nothing
        playing.Stop();
        Assert.True(other.IsPlaying);
    }

    private static void RunFor(RaylibAudio audio, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            audio.Update();
            Thread.Sleep(16);
        }
    }

    /// <summary>A mono 16-bit 22050 Hz WAV of a 440 Hz tone.</summary>
    private static byte[] Tone(double seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}
