using System.Collections;
using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// A panel's entrance, replayed every time the panel is shown: it slides up and fades in, its
/// items bounce in one after another, its pop-up items flip open, and only then do its looping
/// animations start. The pauses between steps are real time; the spacing of items is scaled time.
/// </summary>
public sealed class UIAnimations : Component
{
    public static UIAnimations? Instance;
    internal static void ResetStatics() => Instance = null;

    private Tween? tweener;

    public float fadeTime;
    public CanvasGroup? canvasGroup;
    public RectTransform? rectTransform;
    public List<GameObject> BounceArrayItems = new();
    public List<GameObject> PopupItems = new();
    public List<GameObject> GarageSliders = new();
    public WaitRealSeconds sec1_5 = new(1.5f);
    public Animator[] AnimObjects = [];

    // The tweens of the entrance in progress. A panel shown again before they end would have two
    // tweens fighting over each item, so the earlier ones are stopped first.
    private readonly List<Tween> started = new();

    protected override void OnCreate()
    {
        if (Instance is not { IsAlive: true }) Instance = this;
    }

    // The slider run asked for by GarageSpecs, so a replay that stops it part way can run it again.
    private bool slidersAsked;
    private readonly List<Tween> sliderTweens = new();

    protected override void OnEnable()
    {
        DisableGameAmins();
        bool replaySliders = SlidersUnfinished();
        foreach (var t in started) t.Kill();
        started.Clear();
        StartRoutine(nameof(PlayAnims));
        // Every kind of item whose tweens were just stopped starts again; sliders are not part of
        // PlayAnims, so without this they would stay where the stop caught them.
        if (replaySliders) GarageSpecs();
    }

    private bool SlidersUnfinished()
    {
        if (!slidersAsked) return false;
        int movable = 0;
        foreach (var item in GarageSliders)
            if (item.GetComponent<RectTransform>() != null) movable++;
        if (sliderTweens.Count < movable) return true;
        foreach (var t in sliderTweens)
            if (!t.IsComplete) return true;
        return false;
    }

    protected override void OnDisable() => DisableGameAmins();

    private IEnumerator PlayAnims()
    {
        PanelFadeIn();
        if (BounceArrayItems.Count > 0) BounceArray();
        if (PopupItems.Count > 0)
        {
            foreach (var item in PopupItems) item.transform.localScale = Vector3.Zero;
            yield return sec1_5;
            PopupAnimation();
        }
        yield return sec1_5;
        ActiveGameAmins();
    }

    public void PanelFadeIn()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0;
        if (rectTransform != null)
        {
            rectTransform.localPosition = new Vector3(0, -1000, 0);
            Keep(rectTransform.DOAnchorPos(Vector2.Zero, fadeTime, false).SetEase(Ease.OutElastic));
        }
        if (canvasGroup != null) Keep(canvasGroup.DOFade(1, fadeTime));
    }

    public void BounceArray() => StartRoutine(nameof(BounceArrayAnimation));

    private IEnumerator BounceArrayAnimation()
    {
        foreach (var item in BounceArrayItems) item.transform.localScale = Vector3.Zero;
        foreach (var item in BounceArrayItems)
        {
            Keep(item.transform.DOScale(Vector3.One, 1.5f).SetEase(Ease.OutBounce));
            yield return new WaitSeconds(0.1f);
        }
    }

    public void GarageSpecs()
    {
        slidersAsked = true;
        sliderTweens.Clear();
        StartRoutine(nameof(SlidersAnimation));
    }

    private IEnumerator SlidersAnimation()
    {
        foreach (var item in GarageSliders)
        {
            var p = item.transform.localPosition;
            item.transform.localPosition = new Vector3(-500, p.Y, p.Z);
        }
        foreach (var item in GarageSliders)
        {
            var rt = item.GetComponent<RectTransform>();
            if (rt != null)
            {
                tweener = Keep(rt.DOAnchorPos(new Vector2(50, 0), 0.3f, false).SetEase(Ease.Linear));
                sliderTweens.Add(tweener);
            }
            yield return new WaitSeconds(0.02f);
        }
    }

    public void PopupAnimation()
    {
        foreach (var item in PopupItems) item.transform.localScale = new Vector3(-1, 0, 0);
        foreach (var item in PopupItems) Keep(item.transform.DOScale(Vector3.One, 1f).SetEase(Ease.InOutSine));
    }

    public void ActiveGameAmins()
    {
        foreach (var a in AnimObjects)
            if (a != null) a.enabled = true;
    }

    public void DisableGameAmins()
    {
        foreach (var a in AnimObjects)
            if (a != null) a.enabled = false;
    }

    private Tween Keep(Tween t)
    {
        started.RemoveAll(static x => !x.IsActive);
        started.Add(t);
        return t;
    }
}
