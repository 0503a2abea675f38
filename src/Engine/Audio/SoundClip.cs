namespace PicturePuzzle.Engine;

/// <summary>
/// A mono sound held in memory as 16-bit samples, the form the window backend gives the audio
/// device: made from float samples in [-1, 1], it keeps half their size for as long as the game
/// runs (a looping tune is a few megabytes). The headless host never touches the samples.
/// </summary>
public sealed class SoundClip
{
    private readonly short[] _pcm;

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        _pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) _pcm[i] = ToPcm(samples[i]);
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples as the device plays them.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>The samples as floats in [-1, 1]: a new copy on every call, for looking at a sound, not for playing it.</summary>
    public float[] Samples
    {
        get
        {
            var samples = new float[_pcm.Length];
            for (int i = 0; i < _pcm.Length; i++) samples[i] = _pcm[i] / 32767f;
            return samples;
        }
    }

    public int SampleCount => _pcm.Length;
    public int SampleRate { get; }
    public float Length => _pcm.Length / (float)SampleRate;

    /// <summary>Clipped to the 16-bit range; a sample that is not a number is silence.</summary>
    private static short ToPcm(float f)
    {
        if (!float.IsFinite(f)) return 0;
        return (short)Math.Clamp((int)MathF.Round(f * 32767f), -32768, 32767);
    }
}
