namespace PicturePuzzle.Engine.Tests.Audio;

public class SoundClipTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32768)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Samples_are_kept_as_the_device_plays_them(float sample, short pcm)
    {
        var clip = new SoundClip("s", [sample, 0.25f], 8000);

        Assert.Equal(pcm, clip.Pcm[0]);
        Assert.Equal(2, clip.SampleCount);
        Assert.Equal(2 / 8000f, clip.Length);
        // The float view is the kept samples read back, within one step of the 16-bit range.
        var back = clip.Samples;
        Assert.Equal(pcm / 32767f, back[0]);
        Assert.InRange(back[1], 0.25f - 1 / 32767f, 0.25f + 1 / 32767f);
    }
}
