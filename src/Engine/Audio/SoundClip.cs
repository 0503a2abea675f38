namespace PicturePuzzle.Engine;

/// <summary>
/// A sound held in memory as mono 32-bit float samples in [-1, 1]. The window backend turns it
/// into a device sound the first time it is played; the headless host never touches the samples.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}
