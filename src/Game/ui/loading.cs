using System.Collections;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Switches to another scene behind a full-screen panel with a progress bar. The bar follows the
/// engine's report at no more than one frame's duration per pass, and the new scene may take over
/// only once the bar itself (not the engine) has reached the hold point, so even an instant load
/// is seen climbing from 0.
/// </summary>
public sealed class loading : Component
{
    /// <summary>The loader of the current scene.</summary>
    public static loading? Instance;
    internal static void ResetStatics() => Instance = null;

    public GameObject? loadingPanel;
    public Slider? progressSlider;

    private const float HoldPoint = 0.9f;

    private int index;
    private SceneLoad? asyncOperation;
    private float progress;

    /// <summary>The engine's load in progress, if any.</summary>
    public SceneLoad? CurrentLoad => asyncOperation;

    /// <summary>True while a load started here has not finished.</summary>
    public bool IsLoading => asyncOperation is { isDone: false };

    /// <summary>The value the bar shows (0 until a load starts).</summary>
    public float ShownProgress => progress;

    protected override void OnCreate()
    {
        if (Instance is not { IsAlive: true }) Instance = this;
    }

    public void LoadScene(int index) => StartRoutine(nameof(LoadAsync), index);

    private IEnumerator LoadAsync(int index)
    {
        // A child tapping twice would otherwise start a second engine load that races the first.
        if (IsLoading)
        {
            World.Log.Line(FormattableString.Invariant($"loading: already loading scene {this.index}; request for scene {index} ignored"));
            yield break;
        }

        this.index = index;
        if (progressSlider != null) progressSlider.value = 0;
        loadingPanel?.SetActive(true);

        // A picture played in more pieces than drawn is cut on a worker thread meanwhile; the new
        // scene comes once the cut is there, so its first frame does not wait for it.
        var cut = index == GameSetup.GameplayScene ? Scenes.GameplayLevels.PrepareNext() : null;
        asyncOperation = World.Scenes.LoadSceneAsync(index);
        asyncOperation.allowSceneActivation = false;
        progress = 0;

        while (!asyncOperation.isDone)
        {
            // The child is waiting on this bar and its turning star: neither comes to rest.
            World.Pacer.KeepAwake();
            float r = asyncOperation.progress;
            float dt = Time.deltaTime;
            if (MathF.Abs(r - progress) <= dt) progress = r;
            else progress += r - progress >= 0 ? dt : -dt;
            if (progressSlider != null) progressSlider.value = progress;

            yield return new WaitSeconds(0);

            if (progress >= HoldPoint && cut is not { IsCompleted: false })
            {
                if (progressSlider != null) progressSlider.value = 1;
                // The scene switches at the end of the frame that allows it, before that frame is
                // drawn: wait one drawn frame first, so the child sees the bar full.
                yield return null;
                asyncOperation.allowSceneActivation = true;
            }
            yield return null;
        }

        // Still here means the load ended without replacing this scene (the engine refused the
        // index): take the panel away again rather than leave the child before a frozen bar.
        loadingPanel?.SetActive(false);
    }
}
