using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void EveryGameSoundRendersAudibleAndInRange()
    {
        foreach (var name in new[] { "click", "coin", "whoosh", "hit", "win", "lose", "spell", "pop" })
        {
            var clip = RenderAssets.ClipNamed(name);
            Assert.NotNull(clip);
            var samples = Tones.Render(clip.Tone, 22050);
            Assert.InRange(samples.Length, (int)(clip.Length * 22050) - 8, (int)(clip.Length * 22050) + 8);
            Assert.Contains(samples, s => Math.Abs((int)s) > 1000);
            Assert.True(Math.Abs((int)samples[^1]) < 500, $"{name} ends in a click");
        }
    }

    [Fact]
    public void SourcesQueueOneShotsAndTheRingKeepsTheNewest()
    {
        using var tw = new TestWorld();
        AudioPlayback.Clear();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Volume = 0.5f;
        src.PlayOneShot(RenderAssets.ClipNamed("pop"));
        Assert.True(AudioPlayback.TryDequeue(out var clip, out var volume));
        Assert.Equal(("pop", 0.5f), (clip.Name, volume));

        var coin = RenderAssets.ClipNamed("coin");
        for (int i = 0; i < AudioPlayback.Capacity + 5; i++) src.PlayOneShot(i < 5 ? RenderAssets.ClipNamed("hit") : coin);
        Assert.Equal(AudioPlayback.Capacity, AudioPlayback.Pending);
        Assert.True(AudioPlayback.TryDequeue(out clip, out _));
        Assert.Same(coin, clip);                                   // the oldest were dropped

        src.Enabled = false;
        AudioPlayback.Clear();
        src.Play();
        Assert.Equal(0, AudioPlayback.Pending);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void MasterVolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        var audio = new AudioQueue { MasterVolume = set };
        Assert.Equal(expected, audio.MasterVolume);
    }
}
