using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The app-open advertisement manager the splash asks at its sixth second. Until an ad SDK is
/// wired in, no scene holds one, so <see cref="instance"/> stays empty and the splash shows nothing.
/// </summary>
public sealed class appOpenManager : Component
{
    public static appOpenManager? instance;

    public bool IsAdAvailable => false;

    protected override void OnCreate()
    {
        instance = this;
        World.DontDestroyOnLoad(gameObject);
    }

    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable) return;
    }
}
