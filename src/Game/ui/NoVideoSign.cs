using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// The friendly bubble by a button that asks for a video (Free, x2) when there is no video to
/// watch: it says so for a few seconds, so the button is never a dead one.
/// </summary>
public sealed class NoVideoSign : Component
{
    private static readonly VectorArt Wait = new(new[]
    {
        new VectorLayer(SvgPath.Circle(0, 0, 44), Palette.Sun, Palette.Ink, 7),
        new VectorLayer("M 0 0 L 0 28 M 0 0 L 20 -10", new Color32(0, 0, 0, 0), Palette.Ink, 8),
        new VectorLayer(SvgPath.Circle(0, 0, 6), Palette.Red),
    });

    public GameObject? bubble;
    public float seconds = 2.5f;
    private float _left;

    public bool Showing => bubble is { activeSelf: true };

    /// <summary>
    /// A hidden bubble for <paramref name="button"/>, of <paramref name="size"/> at
    /// <paramref name="position"/> on <paramref name="parent"/>: a place the caller keeps clear of
    /// every button and title of the screen, and on a parent that does not wiggle with the button.
    /// </summary>
    public static NoVideoSign Attach(GameObject button, GameObject parent, Vector2 position, Vector2 size, float fontSize = 40)
    {
        var bubble = UiKit.Panel(parent, "NoVideo", position, size, Palette.White, 40, 6, active: false);
        bubble.GetComponent<UIImage>()!.raycastTarget = false;
        // A little clock, for a child who cannot read yet: wait a moment.
        float clock = 0.9f * MathF.Min(1, size.Y / 140);
        UiKit.Picture(bubble, "Wait", Wait, new Vector2(-size.X / 2 + 20 + 50 * clock / 0.9f, 0), clock);
        float left = -size.X / 2 + 30 + 100 * clock / 0.9f;
        UiKit.Text(bubble, "Text", PlayTexts.NoVideo, new Vector2((left + size.X / 2 - 12) / 2, 2), fontSize,
            new Vector2(size.X / 2 - 12 - left, size.Y - 10), Palette.Ink, outline: false);
        return button.AddComponent<NoVideoSign>(s => s.bubble = bubble);
    }

    public void Show()
    {
        bubble?.SetActive(true);
        _left = seconds;
    }

    protected override void OnUpdate()
    {
        if (!Showing) return;
        // Real time: the game clock may stand still on a panel.
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0) bubble?.SetActive(false);
    }
}
