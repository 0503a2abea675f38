using System.Globalization;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The level clock: counts the time left down, shows it as minutes and seconds, and fails the
/// level when it reaches zero. With the clock switched off in the grown-ups' corner, no clock
/// shows and the level never runs out of time.
/// </summary>
public sealed class GameTimer : Component
{
    public Label[] timerText = Array.Empty<Label>();
    public float elapsedTime;
    private bool isRunning;
    public static GameTimer? Instance;
    internal static void ResetStatics() => Instance = null;

    // The text changes once a second, the frame sixty times: format only when it changes.
    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;
    private string _shownText = "";

    private bool _ranOutRecorded;

    public bool IsRunning => isRunning;

    protected override void OnCreate()
    {
        if (Instance is not { IsAlive: true }) Instance = this;
    }

    protected override void OnStart()
    {
        isRunning = true;
    }

    protected override void OnUpdate()
    {
        bool clock = AccessSettings.LevelClock;
        foreach (var label in timerText)
            if (label?.transform.parent?.gameObject is { } face && face.activeSelf != clock) face.SetActive(clock);
        if (!isRunning || !clock) return;
        elapsedTime -= Time.deltaTime;
        UpdateTimerText();
        if (elapsedTime <= 0)
        {
            isRunning = false;
            var play = GamePlay.Instance;
            if (play is null) return;
            play.levelFailedPanel?.SetActive(true);
            // Once a scene: Retry starts this clock again, spent, while the loader brings the next
            // one, and that is not a second try that failed.
            if (!_ranOutRecorded)
            {
                LevelEvents.Failed(play.BuiltLevel);
                PlayRecord.RanOut(play.BuiltLevel);
            }
            _ranOutRecorded = true;
            play.particleCamera?.SetActive(true);
            play.gamePlayPanel?.SetActive(false);
        }
    }

    public void Init() => isRunning = true;

    public void StartTimer() => isRunning = true;

    public void StopTimer() => isRunning = false;

    public void ResetTimer()
    {
        elapsedTime = 0;
        UpdateTimerText();
    }

    public void UpdateTimerText()
    {
        int minutes = (int)(elapsedTime / 60);
        int seconds = (int)(elapsedTime % 60);
        if (minutes != _shownMinutes || seconds != _shownSeconds)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            _shownText = ClockText(minutes, seconds);
        }
        foreach (var label in timerText)
            if (label != null) label.text = _shownText;
    }

    public void IncreaseTime()
    {
        Prefs.SetInt(PrefKeys.RewardCoins, 0);
        Prefs.SetString(PrefKeys.RewardTag, PrefKeys.RewardTime);
    }

    public void ExtraTime()
    {
        elapsedTime = 30;
        UpdateTimerText();
        isRunning = true;
    }

    // Every whole second below an hour, made at once the first time the clock shows one: a clock
    // counting down then finds each of its texts ready and makes no new ones while it plays.
    private static string[] s_texts = Array.Empty<string>();

    private static string ClockText(int minutes, int seconds)
    {
        if (minutes < 0 || seconds < 0 || minutes >= 60) return FormatClock(minutes, seconds);
        int i = minutes * 60 + seconds;
        if (i >= s_texts.Length)
        {
            var table = new string[i + 1];
            Array.Copy(s_texts, table, s_texts.Length);
            for (int k = s_texts.Length; k < table.Length; k++) table[k] = FormatClock(k / 60, k % 60);
            s_texts = table;
        }
        return s_texts[i];
    }

    internal static string FormatClock(int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
}
