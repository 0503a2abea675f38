using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Stands in front of everything meant for grown-ups (the grown-ups' corner, the store page,
/// outside links): "press and hold the number seven for three seconds", with the number written
/// as a word, so a reader passes at once and a child who cannot read yet does not. Holding works
/// with the pointer, the number key, or Enter or Space on a number in the focus ring. A wrong
/// number, more than one number at once (a palm on the keys), the close button, Escape or a long
/// wait just closes the gate: nothing scolds.
/// </summary>
public sealed class GrownUpsGate : Component
{
    public static GrownUpsGate? Instance;
    internal static void ResetStatics() => Instance = null;

    /// <summary>The number words 0 to 9 in the language in force.</summary>
    public static string[] NumberWords => Enumerable.Range(0, 10).Select(Texts.NumberWord).ToArray();

    public GameObject? panel;
    public Label? question;
    public Slider? progress;
    /// <summary>The buttons of the numbers 1 to 9, in order.</summary>
    public Button[] digits = [];
    public float holdSeconds = 3f;
    public float timeoutSeconds = 20f;

    private Action? _onPass;
    private float _held, _open;
    private bool _armed;

    public int Answer { get; private set; }
    public bool IsOpen => panel is { activeSelf: true };

    protected override void OnCreate() => Instance = this;

    /// <summary>Opens the gate with a new number; <paramref name="onPass"/> runs when a grown-up passes it.</summary>
    public void Ask(Action onPass)
    {
        _onPass = onPass;
        Answer = World.Random.Range(1, 10);
        _held = 0;
        _open = 0;
        // A press that is still down from the button that opened the gate does not count.
        _armed = false;
        if (question != null) question.text = Texts.Format("GateQuestion", Texts.NumberWord(Answer).ToUpper(Languages.Current.Culture));
        if (progress != null) progress.value = 0;
        panel?.SetActive(true);
        World.Log.Line("grown-ups gate: asked");
    }

    public void Close()
    {
        if (!IsOpen) return;
        panel?.SetActive(false);
        _onPass = null;
        World.Log.Line("grown-ups gate: closed");
    }

    protected override void OnUpdate()
    {
        if (!IsOpen) return;
        _open += Time.unscaledDeltaTime;
        int mask = HeldDigits();
        if (mask == 0) _armed = true;
        if (!_armed) return;
        // More than one number down at once is a palm or a fist on the keys, not an answer; a wrong
        // number pressed while the right one is held is a wrong answer too.
        int held = System.Numerics.BitOperations.PopCount((uint)mask) == 1 ? System.Numerics.BitOperations.TrailingZeroCount(mask) : -1;
        if (mask != 0 && held != Answer)
        {
            Close();
            return;
        }
        if (held == Answer)
        {
            _held += Time.unscaledDeltaTime;
            if (progress != null) progress.value = Math.Clamp(_held / holdSeconds, 0, 1);
            if (_held >= holdSeconds)
            {
                var pass = _onPass;
                panel?.SetActive(false);
                _onPass = null;
                World.Log.Line("grown-ups gate: passed");
                pass?.Invoke();
            }
            return;
        }
        // Let go too early: start the count again.
        _held = 0;
        if (progress != null) progress.value = 0;
        if (_open >= timeoutSeconds) Close();
    }

    /// <summary>The numbers held down now, by key, by the focus ring or by the pointer: bit d for the number d.</summary>
    private int HeldDigits()
    {
        int mask = 0;
        for (int d = 1; d <= 9; d++)
            if (Input.GetKey(KeyCode.Alpha0 + d)) mask |= 1 << d;
        // Enter or Space held on a number: the focus ring says which button it is round.
        if ((Input.GetKey(KeyCode.Enter) || Input.GetKey(KeyCode.Space)) && World.FindObjectOfType<FocusRing>()?.Around is { } around)
        {
            int i = Array.IndexOf(digits, around.GetComponent<Button>());
            if (i >= 0) mask |= 1 << (i + 1);
        }
        if (Input.GetMouseButton(0))
        {
            for (var t = Input.InterfaceUnderPointer?.transform; t != null; t = t.parent)
            {
                int i = Array.IndexOf(digits, t.gameObject.GetComponent<Button>());
                if (i >= 0)
                {
                    mask |= 1 << (i + 1);
                    break;
                }
            }
        }
        return mask;
    }
}
