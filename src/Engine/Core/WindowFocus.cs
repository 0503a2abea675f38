namespace PicturePuzzle.Engine;

/// <summary>
/// The window's focus as the frame loop saw it at the frame's start. While the window is out of
/// focus every sound is held silent (each source keeps its own mute setting for when focus
/// returns); the game decides for itself what else to do, from <see cref="lostThisFrame"/>.
/// </summary>
public sealed class WindowFocus
{
    public bool isFocused { get; private set; } = true;
    public bool lostThisFrame { get; private set; }
    public bool regainedThisFrame { get; private set; }

    internal void Observe(IFocusSource? source, World world)
    {
        bool now = source?.IsFocused ?? true;
        lostThisFrame = isFocused && !now;
        regainedThisFrame = !isFocused && now;
        if (now == isFocused) return;
        isFocused = now;
        foreach (var s in world.FindObjectsOfType<AudioSource>()) s.ApplyVolume();
    }
}
