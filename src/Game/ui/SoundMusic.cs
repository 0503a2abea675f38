using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The music and sound-effect switches. They live in the stored settings, so each scene's own
/// controller picks them up; applying a switch mutes or unmutes sources rather than stopping them,
/// so a tune turned back on carries on where it is.
/// </summary>
public sealed class SoundMusic : Component
{
    public static SoundMusic? Instance;
    internal static void ResetStatics() => Instance = null;

    /// <summary>The sound-effects button; its first child is the on-indicator.</summary>
    public GameObject? SoundBtn;
    /// <summary>The music button; its first child is the on-indicator.</summary>
    public GameObject? MusicBtn;

    public AudioSource[] Game_Sounds = [];
    public AudioSource[] Game_Musics = [];
    public AudioSource[] Sounds_Stop = [];

    private int Music_Value;
    private int Sound_Value;

    public bool MusicOn => Music_Value != 0;
    public bool SoundOn => Sound_Value != 0;

    protected override void OnCreate()
    {
        if (Instance is not { IsAlive: true }) Instance = this;
        CheckPrefs();
    }

    public void CheckPrefs()
    {
        if (!Prefs.HasKey(PrefKeys.MusicValue)) Prefs.SetInt(PrefKeys.MusicValue, PrefKeys.SwitchOn);
        if (!Prefs.HasKey(PrefKeys.SoundValue)) Prefs.SetInt(PrefKeys.SoundValue, PrefKeys.SwitchOn);
    }

    protected override void OnStart()
    {
        Music_Value = Prefs.GetInt(PrefKeys.MusicValue);
        Sound_Value = Prefs.GetInt(PrefKeys.SoundValue);
        CheckMusic();
        CheckSounds();
    }

    public void CheckMusic() => Apply(Music_Value != 0, Game_Musics, MusicBtn);

    public void CheckSounds() => Apply(Sound_Value != 0, Game_Sounds, SoundBtn);

    public void Set_Music()
    {
        int value = Music_Value == 0 ? 1 : 0;
        Prefs.SetInt(PrefKeys.MusicValue, value);
        Music_Value = value;
        CheckMusic();
    }

    public void Set_Sound()
    {
        int value = Sound_Value == 0 ? 1 : 0;
        Prefs.SetInt(PrefKeys.SoundValue, value);
        Sound_Value = value;
        CheckSounds();
    }

    public void Stop_Sounds()
    {
        foreach (var s in Sounds_Stop)
            if (s != null) s.mute = true;
    }

    private static void Apply(bool on, AudioSource[] sources, GameObject? button)
    {
        foreach (var s in sources)
            if (s != null) s.mute = !on;
        if (button is { IsAlive: true } && button.transform.childCount > 0)
            button.transform.GetChild(0).gameObject.SetActive(on);
    }
}
