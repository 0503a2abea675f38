using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

/// <summary>
/// What the frame's routing decided is there for every reader: where the press and the release
/// went, and the keys, each press of which one handler takes.
/// </summary>
public class RoutedInputTests
{
    /// <summary>Notes, when it hears a press, where the input state says the press went.</summary>
    private sealed class PressReader : Component
    {
        public string? Heard;

        protected internal override void OnPointerPress() => Heard = Input.Press.Object?.name;
    }

    private static readonly Vector2 PieceAt = new(-600, 0), ButtonAt = new(600, 300), CardAt = new(0, 300), Empty = new(600, -300);

    private static Vector2 Spot(string where) => where switch
    {
        "piece" => PieceAt,
        "button" => ButtonAt,
        "card" => CardAt,
        _ => Empty,
    };

    private static string Name(Component? c) => c?.gameObject.name ?? "-";

    [Theory]
    // pressed on, released on, modal up: press element/object, release element/object
    [InlineData("piece", "piece", false, "-/Piece", "-/Piece")]
    [InlineData("piece", "button", false, "-/Piece", "Button/Piece")]
    [InlineData("button", "piece", false, "Button/-", "-/-")]
    [InlineData("card", "card", false, "Card/-", "Card/-")]
    [InlineData("empty", "empty", false, "-/-", "-/-")]
    [InlineData("piece", "piece", true, "-/-", "-/-")]
    [InlineData("button", "button", true, "-/-", "-/-")]
    public void The_press_and_the_release_say_what_they_went_to_at_which_points(string pressOn, string releaseOn, bool modal, string press, string release)
    {
        using var host = Hosts.WithCamera();
        var piece = new GameObject("Piece");
        piece.transform.position = new Vector3(PieceAt, 0);
        piece.AddComponent<BoxCollider2D>(b => b.size = new Vector2(200));
        var reader = piece.AddComponent<PressReader>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject Element(string name, Vector2 at)
        {
            var e = new GameObject(name, canvas.transform);
            e.transform.localPosition = new Vector3(at, 0);
            e.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(200, 100));
            e.AddComponent<UIImage>();
            return e;
        }
        Element("Button", ButtonAt).AddComponent<Button>();
        Element("Card", CardAt);
        // A modal panel whose only pressable part is far from every spot above.
        var panel = new GameObject("Panel", canvas.transform, active: modal);
        panel.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1920, 1080));
        panel.AddComponent<Modal>();
        host.Step();

        host.PointerToWorld(Spot(pressOn));
        host.PointerDown();
        host.Step();
        var input = host.World.Input;
        Assert.Equal(press, $"{Name(input.Press.Element)}/{input.Press.Object?.name ?? "-"}");
        Assert.Equal(pressOn == "piece" && !modal ? "Piece" : null, reader.Heard);
        host.PointerToWorld(Spot(releaseOn));
        host.PointerUp();
        host.Step();
        Assert.Equal(release, $"{Name(input.Release.Element)}/{input.Release.Object?.name ?? "-"}");
        // The points are those the pointer was at, on the canvas and in the world (1:1 here), y up.
        Assert.Equal((Spot(pressOn), Spot(pressOn)), (Round(input.Press.DesignPoint), Round(input.Press.WorldPoint!.Value)));
        Assert.Equal((Spot(releaseOn), Spot(releaseOn)), (Round(input.Release.DesignPoint), Round(input.Release.WorldPoint!.Value)));
        Assert.Equal(input.Press.Element != null, input.Press.OnInterface);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    [Fact]
    public void The_element_under_a_held_pointer_follows_it_and_a_modal_panel_hides_what_is_beneath()
    {
        using var host = Hosts.WithCamera();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button", canvas.transform);
        button.transform.localPosition = new Vector3(ButtonAt, 0);
        button.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(200, 100));
        button.AddComponent<UIImage>();
        var panel = new GameObject("Panel", canvas.transform, active: false);
        panel.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1920, 1080));
        panel.AddComponent<Modal>();
        host.Step();
        var input = host.World.Input;

        host.PointerToDesign(Empty);
        host.PointerDown();
        host.Step();
        Assert.Null(input.InterfaceUnderPointer);
        host.PointerToDesign(ButtonAt);
        host.Step();
        Assert.Equal("Button", Name(input.InterfaceUnderPointer));
        Assert.Null(input.Press.Element);
        panel.SetActive(true);
        host.Step();
        Assert.Null(input.InterfaceUnderPointer);
    }

    /// <summary>Takes, each frame, the keys it wants, and notes what it got.</summary>
    private sealed class KeyTaker : Component
    {
        public KeyCode[] Wants = [];
        public List<string> Got = new();
        public int Seen;

        protected internal override void OnUpdate()
        {
            Seen += Input.keysDown.Count;
            foreach (var key in Input.keysDown)
                if (Wants.Contains(key) && Input.TakeKey(this, key)) Got.Add(name + ":" + key);
        }
    }

    [Theory]
    // keys typed in one frame, what First and Second want (First updates first), who holds the keyboard
    [InlineData("Tab", "Tab", "Tab", "", "First:Tab")]
    [InlineData("Tab", "Tab", "Tab", "Second", "Second:Tab")]
    [InlineData("Tab", "Tab", "Tab", "First", "First:Tab")]
    [InlineData("Tab Enter", "Enter", "Tab Enter", "", "First:Enter Second:Tab")]
    [InlineData("Tab Enter", "Enter", "Tab Enter", "Second", "Second:Tab Second:Enter")]
    [InlineData("Tab Tab", "Tab", "Tab", "", "First:Tab First:Tab")]
    [InlineData("Tab", "Tab", "Tab", "First disabled", "Second:Tab")]
    [InlineData("Tab", "Tab", "Tab", "First destroyed", "Second:Tab")]
    [InlineData("Tab Escape", "Escape", "", "Second", "")]
    public void A_key_press_is_taken_once_by_the_holder_or_else_by_the_first_to_take_it(string typed, string first, string second, string holder, string got)
    {
        using var host = new HeadlessHost();
        static KeyCode[] Keys(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyCode>).ToArray();
        var journal = new List<string>();
        var a = new GameObject(host.World, "First").AddComponent<KeyTaker>(k => { k.Wants = Keys(first); k.Got = journal; });
        var b = new GameObject(host.World, "Second").AddComponent<KeyTaker>(k => { k.Wants = Keys(second); k.Got = journal; });
        host.Step();
        if (holder.StartsWith("First", StringComparison.Ordinal)) host.World.Input.HoldKeyboard(a);
        if (holder.StartsWith("Second", StringComparison.Ordinal)) host.World.Input.HoldKeyboard(b);
        if (holder.EndsWith("disabled", StringComparison.Ordinal)) a.enabled = false;
        if (holder.EndsWith("destroyed", StringComparison.Ordinal)) GameObject.Destroy(a.gameObject);
        host.Step();

        foreach (var key in Keys(typed)) host.Backend.TapKey(key);
        host.Step();
        // Nothing carries over: a press nobody took is gone with its frame.
        host.Step();
        Assert.Equal(got, string.Join(' ', journal));
        // Taking hides nothing from a reader: every key that went down is still listed.
        Assert.Equal(Keys(typed).Length, b.Seen);
    }
}
