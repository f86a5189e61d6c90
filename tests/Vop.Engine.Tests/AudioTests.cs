using Vop.Engine;

namespace Vop.Engine.Tests;

/// <summary>The engine's audio without a sound device: what the silent backend remembers.</summary>
public sealed class AudioTests
{
    [Fact]
    public void The_silent_backend_remembers_only_the_latest_thousand_sounds_oldest_first()
    {
        var audio = new NullAudioBackend();
        for (int i = 0; i < 2500; i++)
        {
            var clip = new AudioClip("s" + i, []);
            audio.Play(clip, audio.Load(clip)!, 1f, loop: false);
        }
        Assert.Equal(NullAudioBackend.Kept, audio.Played.Count);
        Assert.Equal("s1500", audio.Played[0].Name);
        Assert.Equal("s2499", audio.Played[^1].Name);
        Assert.Equal(Enumerable.Range(1500, 1000).Select(i => "s" + i), audio.Played.Select(p => p.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Played[NullAudioBackend.Kept]);
    }
}
