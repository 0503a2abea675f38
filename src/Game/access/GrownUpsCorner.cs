using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The grown-ups' corner, reached from the main menu through the grown-ups' gate: sound and
/// music, switch scanning and its pace, the pieces of a cut picture, no ads, privacy choices and a reset of the child's
/// progress (after a second question), and the level clock (off for the youngest). Every choice is stored at once; the labels read the
/// stored settings, so they always say what is in force.
/// </summary>
public sealed class GrownUpsCorner : Component
{
    public static GrownUpsCorner? Instance;
    internal static void ResetStatics() => (Instance, ShowPrivacyChoices, _reopen, _screen) = (null, null, false, -1);

    /// <summary>Replaces what "Privacy choices" does (the consent SDK's form, shown again); null for that.</summary>
    public static Action? ShowPrivacyChoices;

    /// <summary>
    /// The keys of the child's progress: coins, the category, every category's level, the level
    /// loader's level, the pending reward, the mode, the album, the size the cut pictures grew to
    /// and the clock's extra time. Everything else (sound, ads, access, the clock switch, a
    /// grown-up's fixed piece count) stays on a reset.
    /// </summary>
    public static readonly string[] ProgressKeys =
    [
        PrefKeys.Coins, PrefKeys.Category,
        .. PictureCategories.All.Select(c => c.LevelKey),
        PrefKeys.CurrentLevel, PrefKeys.RewardTag, PrefKeys.RewardCoins, PrefKeys.Mode,
        Album.Key, PuzzleGrowth.SizeKey, PuzzleGrowth.RunKey, ClockHelp.Key,
    ];

    public GameObject? panel;
    public GameObject? confirmPanel;
    /// <summary>The list of languages, each named in itself.</summary>
    public GameObject? languagePanel;

    /// <summary>Set while the scene is built again in a newly chosen language: the corner opens again.</summary>
    private static bool _reopen;
    /// <summary>The menu's screen the corner stood over then (the pictures, the album), shown again beneath it.</summary>
    private static int _screen = -1;
    public Label? soundState, musicState, clockState, piecesState, scanState, paceState, adsState;

    public bool IsOpen => panel is { activeSelf: true };
    public bool IsConfirming => confirmPanel is { activeSelf: true };
    public bool IsChoosingLanguage => languagePanel is { activeSelf: true };

    public static bool AdsOff => AdsSwitch.Off;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        if (!_reopen) return;
        _reopen = false;
        if (_screen > 0 && World.FindObjectOfType<mainMenue>() is { } menu && _screen < menu.screens.Length) menu.activeScreen(_screen);
        _screen = -1;
        Open();
    }

    public void Open()
    {
        panel?.SetActive(true);
        confirmPanel?.SetActive(false);
        languagePanel?.SetActive(false);
        Refresh();
        World.Log.Line("grown-ups corner: open");
    }

    public void Close()
    {
        confirmPanel?.SetActive(false);
        languagePanel?.SetActive(false);
        panel?.SetActive(false);
    }

    /// <summary>Escape and the back button: first out of the question, then out of the corner.</summary>
    public void Back()
    {
        if (IsConfirming) confirmPanel?.SetActive(false);
        else if (IsChoosingLanguage) languagePanel?.SetActive(false);
        else Close();
    }

    public void ToggleSound()
    {
        if (SoundMusic.Instance is { IsAlive: true } s) s.Set_Sound();
        else Prefs.SetInt(PrefKeys.SoundValue, Prefs.GetInt(PrefKeys.SoundValue, PrefKeys.SwitchOn) == 0 ? 1 : 0);
        Refresh();
    }

    public void ToggleMusic()
    {
        if (SoundMusic.Instance is { IsAlive: true } s) s.Set_Music();
        else Prefs.SetInt(PrefKeys.MusicValue, Prefs.GetInt(PrefKeys.MusicValue, PrefKeys.SwitchOn) == 0 ? 1 : 0);
        Refresh();
    }

    /// <summary>The level clock on or off; a level being played hears of it at once.</summary>
    public void ToggleClock()
    {
        Prefs.SetInt(AccessSettings.LevelClockKey, AccessSettings.LevelClock ? 0 : 1);
        Refresh();
    }

    /// <summary>
    /// Steps the pieces of a cut picture through the choices: grows by itself (absent), then 6,
    /// 9 and 12 fixed, then back to growing by itself (from the size it had grown to).
    /// </summary>
    public void NextPieceCount()
    {
        if (PuzzleGrowth.NextChoice(PuzzleGrowth.Fixed) is int n) Prefs.SetInt(PuzzleGrowth.FixedKey, n);
        else Prefs.DeleteKey(PuzzleGrowth.FixedKey);
        Refresh();
    }

    /// <summary>What the pieces button says: the size in force, and whether it grows by itself or is fixed.</summary>
    public static string PiecesText() =>
        Texts.Format(PuzzleGrowth.Fixed is null ? "PiecesGrow" : "PiecesFixed", PuzzleGrowth.Size.ToString(Languages.Current.Culture));

    public void ToggleScanning()
    {
        Prefs.SetInt(AccessSettings.SwitchScanKey, AccessSettings.SwitchScanning ? 0 : 1);
        Refresh();
    }

    /// <summary>Steps to the next slower pace, and from the slowest back to the fastest.</summary>
    public void NextPace()
    {
        int now = (int)MathF.Round(AccessSettings.ScanSeconds * 1000);
        int i = Array.IndexOf(AccessSettings.Paces, now);
        Prefs.SetInt(AccessSettings.ScanPaceKey, AccessSettings.Paces[(i + 1) % AccessSettings.Paces.Length]);
        Refresh();
    }

    /// <summary>
    /// Turns the adverts off (both keys: the game's ad calls read one, the ad manager the other),
    /// or on again. Off, every banner, the medium rectangle and the "More games" tiles go at once and
    /// no app-open advert shows any more; on, the ad manager loads its banners again, to show at the
    /// next screen, and the tiles are back with the next menu.
    /// </summary>
    public void ToggleAds()
    {
        int value = AdsOff ? 0 : 1;
        var manager = World.FindObjectOfType<AdsHandler>();
        if (value == 1 && manager != null)
        {
            // Straight to the ad manager: the game's own hide calls are skipped while ads are off.
            manager.Hide_SmallBanner1Event();
            manager.Hide_SmallBanner2Event();
            manager.HideMediumBannerEvent();
        }
        AdsSwitch.Set(off: value == 1);
        // The "More games" tiles are outside links the corner now says are off: they go at once (and
        // out of the keys' ring with them); on again, the next menu built shows them as before.
        if (value == 1)
            foreach (var tile in World.FindObjectsOfType<LoadCp>()) tile.gameObject.SetActive(false);
        if (value == 0 && manager != null)
        {
            manager.Load_SmallBanner1();
            manager.Load_SmallBanner2();
            manager.LoadMediumBanner();
            manager.LoadInterstitialAd();
        }
        World.Log.Line(value == 1 ? "grown-ups corner: ads off" : "grown-ups corner: ads on");
        Refresh();
    }

    public void PrivacyChoices()
    {
        Close();
        if (ShowPrivacyChoices is { } show) show();
        // Back to the corner afterwards: the grown-up is still here, no second gate.
        else Game.PrivacyChoices.Show(World, () => { if (IsAlive) Open(); });
    }

    public void AskReset() => confirmPanel?.SetActive(true);

    public void AskLanguage() => languagePanel?.SetActive(true);

    /// <summary>
    /// Puts the language in force and keeps it; the screen is built again in it at once, with
    /// the corner open as it was.
    /// </summary>
    public void ChooseLanguage(GameLanguage language)
    {
        Languages.Choose(language);
        World.Log.Line("grown-ups corner: language " + language.Code);
        _reopen = true;
        // Closed with Done, the corner leaves the grown-up where the child was, not on the home screen.
        _screen = World.FindObjectOfType<mainMenue>()?.ActiveScreen ?? -1;
        Close();
        World.Scenes.LoadScene(World.Scenes.ActiveScene.buildIndex);
    }

    /// <summary>Clears the child's progress and coins; the menu starts again as on a first run.</summary>
    public void ConfirmReset()
    {
        foreach (var key in ProgressKeys) Prefs.DeleteKey(key);
        World.Log.Line("grown-ups corner: progress reset");
        Close();
        World.Scenes.LoadScene(World.Scenes.ActiveScene.buildIndex);
    }

    private static readonly Color32 OnColour = new(76, 170, 96), OffColour = new(150, 150, 150);

    public void Refresh()
    {
        static void OnOff(Label? state, bool on)
        {
            if (state is null) return;
            state.text = Texts.Get(on ? "On" : "Off");
            // The button itself says it too, green or grey, for a glance from across the room.
            if (state.transform.parent?.gameObject.GetComponent<UIImage>() is { } look) look.color = on ? OnColour : OffColour;
        }
        OnOff(soundState, Prefs.GetInt(PrefKeys.SoundValue, PrefKeys.SwitchOn) != 0);
        OnOff(musicState, Prefs.GetInt(PrefKeys.MusicValue, PrefKeys.SwitchOn) != 0);
        OnOff(clockState, AccessSettings.LevelClock);
        OnOff(scanState, AccessSettings.SwitchScanning);
        if (piecesState != null) piecesState.text = PiecesText();
        if (paceState != null)
        {
            float s = AccessSettings.ScanSeconds;
            paceState.text = Texts.Format("PaceFormat", AccessSettings.PaceName((int)MathF.Round(s * 1000)), s.ToString("0.#", Languages.Current.Culture));
        }
        if (adsState != null) adsState.text = Texts.Get(AdsOff ? "AdsAreOff" : "TurnAdsOff");
    }
}
