/*
 * Keeps the stored balance and the labels that show it in step. OnCreate seeds the balance,
 * OnStart shows it, and AddValue changes it and starts a routine that moves currentValue, a
 * display value, frame by frame. NumberText spares the labels a new string while the whole number
 * stays the same.
 */
using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The coin wallet. The balance lives in the stored "Coins" and is written at once; the labels
/// count from the old balance to the new one over <see cref="CountDuration"/>.
/// </summary>
public sealed class Coins : Component
{
    public static Coins? Instance;
    internal static void ResetStatics() => Instance = null;

    public float CountDuration = 1f;
    public Label[] CoinsText = Array.Empty<Label>();
    public Label[] StoreCoinText = Array.Empty<Label>();
    private float currentValue;
    private float targetValue;
    private Routine? _C2T;

    private readonly NumberText _shown = new();

    protected override void OnCreate()
    {
        // A live earlier wallet keeps the slot; a dead one is replaced.
        if (Instance is not { IsAlive: true }) Instance = this;
        if (!Prefs.HasKey(PrefKeys.Coins)) Prefs.SetInt(PrefKeys.Coins, PrefKeys.CoinsAtStart);
    }

    protected override void OnStart()
    {
        AddValue(0);
    }

    /// <summary>
    /// Starts from the stored balance, not from where a running count had got to. The old routine
    /// is stopped first because both would move currentValue. A negative value counts down.
    /// </summary>
    public void AddValue(float value)
    {
        currentValue = Prefs.GetInt(PrefKeys.Coins);
        targetValue = currentValue + value;
        if (_C2T != null) StopRoutine(_C2T);
        _C2T = StartRoutine(CountTo(targetValue));
        Prefs.SetInt(PrefKeys.Coins, (int)targetValue);
    }

    public IEnumerator CountTo(float targetValue)
    {
        float rate = MathF.Abs(targetValue - currentValue) / CountDuration;
        while (currentValue != targetValue)
        {
            currentValue = CountStep.Toward(currentValue, targetValue, rate * Time.deltaTime);
            var text = _shown.For((int)currentValue);
            Show(StoreCoinText, text);
            Show(CoinsText, text);
            yield return null;
        }
        // Ends on the stored balance; adding 0 skips the loop and only does this.
        var stored = _shown.For(Prefs.GetInt(PrefKeys.Coins));
        Show(CoinsText, stored);
        Show(StoreCoinText, stored);
    }

    private static void Show(Label[] labels, string text)
    {
        foreach (var l in labels)
            if (l != null) l.text = text;
    }
}

/// <summary>A whole number's decimal text, kept while the number stays the same.</summary>
internal sealed class NumberText
{
    private int _value;
    private string? _text;

    public string For(int value)
    {
        // The null test matters for a first call with 0, which equals the initial _value.
        if (_text is null || value != _value)
        {
            _value = value;
            _text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _text;
    }
}
