namespace PicturePuzzle.Engine;

/// <summary>
/// Plays a clip through the world's sound device. Muting keeps the sound going silently, so
/// unmuting makes it audible again at once without a restart.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private bool _mute;
    private float _volume = 1f;
    private double _endsAt;

    public SoundClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnEnable { get; set; }

    /// <summary>How many times <see cref="Play"/> started the clip; the silent host counts too.</summary>
    public int PlayCount { get; private set; }

    public bool mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    public bool isPlaying => _voice != 0 ? World.Audio.IsPlaying(_voice) : World.Time.realtimeSinceStartup < _endsAt || (loop && _endsAt > 0);

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Stop();

    public void Play()
    {
        if (clip is null) return;
        Stop();
        PlayCount++;
        _endsAt = World.Time.realtimeSinceStartup + clip.Length;
        _voice = World.Audio.IsReady ? World.Audio.Play(clip, Audible ? _volume : 0, loop) : 0;
    }

    public void Stop()
    {
        if (_voice != 0) World.Audio.Stop(_voice);
        _voice = 0;
        _endsAt = 0;
    }

    // Silent while muted, while everything is muted, and while the window is out of focus.
    private bool Audible => !_mute && !(gameObject != null && (World.MuteAll || !World.Focus.isFocused));

    internal void ApplyVolume()
    {
        if (_voice != 0 && gameObject != null) World.Audio.SetVolume(_voice, Audible ? _volume : 0);
    }
}
