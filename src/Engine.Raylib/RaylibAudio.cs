/*
 * Plays clips as numbered voices: Play hands out an id, and the voice stays in the table until
 * Stop, Update or Dispose takes it out. Device sounds are loaded on first use and cached per clip
 * object, and a finished voice's alias returns to its clip's idle stack for the next Play. Update
 * has to run regularly, because it restarts loops and retires voices that have ended. The tables
 * have no locking, so calls must not overlap across threads.
 */
namespace PicturePuzzle.Engine.RaylibBackend;

using Raylib_cs;

/// <summary>
/// Sound output through raylib's mixer. Each clip becomes one device sound the first time it is
/// played; every voice is an alias of it, so the same clip can overlap itself. When the device
/// cannot be opened this behaves as a silent device and never throws.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    // More simultaneous voices of one clip than this add noise, not information.
    private const int MaxVoicesPerClip = 12;

    private sealed class ClipSound
    {
        public Sound Source;
        public readonly Stack<Sound> Idle = new();
        /// <summary>
        /// Voices of this clip now in the voice table; with the idle aliases it makes up the
        /// aliases loaded, so the cap on voices bounds both.
        /// </summary>
        public int Live;
    }

    private sealed class Voice
    {
        public required ClipSound Clip;
        public Sound Alias;
        public bool Loop;
    }

    /// <summary>
    /// A null value marks a clip that failed to load, so it is neither retried nor logged again.
    /// </summary>
    private readonly Dictionary<SoundClip, ClipSound?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly Action<string> _log;
    private bool _open;
    private int _nextVoice;

    public RaylibAudio(Action<string> log)
    {
        _log = log;
        try
        {
            AlsaErrorSilencer.Install();
            // Raylib's own warning would repeat the line logged below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _open = false;
        }
        finally
        {
            // Back to the level the backend set before opening the window, even when the library
            // is missing.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        _log(_open ? "audio: sound device ready" : "audio: no sound device, running silent");
    }

    public bool IsReady => _open;

    public int Play(SoundClip clip, float volume, bool loop)
    {
        if (!_open || clip is null || clip.SampleCount == 0) return 0;
        var cs = GetClip(clip);
        // At the cap the new sound is dropped, not queued: with 12 voices live, the 13th Play
        // returns 0, the id that means no voice.
        if (cs is null || cs.Live >= MaxVoicesPerClip) return 0;
        var alias = cs.Idle.Count > 0 ? cs.Idle.Pop() : Raylib.LoadSoundAlias(cs.Source);
        if (alias.FrameCount == 0) return 0;
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(alias);
        cs.Live++;
        int id = ++_nextVoice;
        // Past int.MaxValue the counter turns negative; it restarts at 1, which keeps 0 free.
        if (id <= 0) id = _nextVoice = 1;
        _voices[id] = new Voice { Clip = cs, Alias = alias, Loop = loop };
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0, 1));
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Release(v);
    }

    /// <summary>
    /// A one-shot that has run out still counts as playing until the next Update removes it.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update()
    {
        if (!_open || _voices.Count == 0) return;
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            // A loop is silent from its end until this call, so the gap depends on how often
            // Update runs.
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) Release(v);
    }

    private static void Release(Voice v)
    {
        v.Clip.Live--;
        v.Clip.Idle.Push(v.Alias);
    }

    private unsafe ClipSound? GetClip(SoundClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        var pcm = clip.Pcm;
        Sound sound;
        // The samples stay pinned while raylib reads them through the raw pointer.
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The device sound gets its own converted copy.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            _log($"audio: could not load \"{clip.Name}\"");
            _clips[clip] = null;
            return null;
        }
        cs = new ClipSound { Source = sound };
        _clips[clip] = cs;
        return cs;
    }

    public void Dispose()
    {
        if (!_open) return;
        // Release puts each alias on its clip's idle stack, where the loop below finds it; aliases
        // share the source's sample data, so they are unloaded before it.
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Alias); Release(v); }
        _voices.Clear();
        foreach (var cs in _clips.Values)
        {
            if (cs is null) continue;
            while (cs.Idle.Count > 0) Raylib.UnloadSoundAlias(cs.Idle.Pop());
            Raylib.UnloadSound(cs.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
