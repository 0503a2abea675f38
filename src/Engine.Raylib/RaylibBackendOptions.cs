namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>How the desktop window is opened: its title and the design canvas it letterboxes.</summary>
public sealed record RaylibBackendOptions
{
    public string Title { get; init; } = "PicturePuzzle";
    public float DesignWidth { get; init; } = 1920;
    public float DesignHeight { get; init; } = 1080;
    public int InitialWidth { get; init; } = 1280;
    public int InitialHeight { get; init; } = 720;

    /// <summary>
    /// Asks for a 4x multisampled framebuffer. Everything is drawn from anti-aliased textures, so
    /// this mainly smooths the outer edges of rotated pictures; turn it off where the GPU is
    /// emulated in software (Xvfb, virtual machines), where it multiplies the cost of every frame.
    /// </summary>
    public bool Multisample { get; init; } = false;

    /// <summary>
    /// An unchanged screen is not redrawn. A positive value repaints it anyway every so many
    /// seconds, for desktops without a compositor where an uncovered window is not restored by the
    /// system. A change of window size or focus, or coming back from minimised, always redraws.
    /// </summary>
    public double StillRefreshSeconds { get; init; }

    /// <summary>False keeps the sound device closed (the backend then behaves as silent).</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>
    /// A file in which the window's size, position and full-screen state are kept between runs;
    /// null opens the default window every time.
    /// </summary>
    public string? PlacementFile { get; init; }

    /// <summary>
    /// The window's icon, painted at the sizes desktops ask for when the window opens; the square
    /// around the art's bounds is the icon's edge. Null keeps the system's default icon. macOS
    /// takes a program's icon from its app bundle instead.
    /// </summary>
    public VectorArt? Icon { get; init; }

    /// <summary>Colour of the bars around the canvas when the window's shape differs from the canvas's.</summary>
    public Color32 LetterboxColor { get; init; } = new(28, 30, 38);
}
