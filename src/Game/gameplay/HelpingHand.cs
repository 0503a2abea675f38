using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// Help that needs no reading: a friendly hand picks up a see-through copy of one loose piece and
/// glides it onto that piece's outline, twice, then fades. It comes on the first picture ever
/// played and whenever a picture has waited untouched for <see cref="IdleSeconds"/>; it goes at
/// the first touch or key. It only draws: the real pieces, the count and the clock never notice
/// it. After it has shown, it waits for a touch before it may come again, so a screen nobody
/// touches still comes to rest.
/// </summary>
public sealed class HelpingHand : Component, IDrawsInWorld, IReportsState
{
    public const float IdleSeconds = 8f;
    /// <summary>How long after a first picture starts the hand comes, its entrance done.</summary>
    public const float FirstDelay = 1.2f;
    public const float PassSeconds = 2.1f;
    public const int Passes = 2;
    public const float FadeSeconds = 0.6f;
    public static float ShowSeconds => PassSeconds * Passes + FadeSeconds;

    /// <summary>Above the pieces and the lifted piece.</summary>
    public int sortingOrder = GameplayLayout.LooseOrder + 50;
    public GamePlay? play;

    int IDrawsInWorld.worldSortingOrder => sortingOrder;

    private float _idle;
    private bool _armed = true;
    private bool _first;
    private float _t = -1;
    private cccc? _piece;
    private Transform? _slot;
    private int _index;

    public bool Showing => _t >= 0;
    /// <summary>The piece whose ghost the hand carries, while it shows.</summary>
    public cccc? Piece => Showing ? _piece : null;

    protected override void OnStart() => _first = Prefs.GetInt(PrefKeys.HandShown) == 0;

    protected override void OnUpdate()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.keysDown.Count > 0)
        {
            if (Showing) World.Log.Line("helping hand: gone at a touch");
            Stop();
            _idle = 0;
            _armed = true;
            _first = false;
            return;
        }
        if (!InPlay())
        {
            Stop();
            _idle = 0;
            return;
        }
        float dt = Time.unscaledDeltaTime;
        if (Showing)
        {
            _t += dt;
            World.Pacer.KeepAwake();
            if (_t >= ShowSeconds || _piece is not { IsAlive: true } || LevelHandler.Instance is not { IsAlive: true } level ||
                level.IsPuzzleTileInSlot(_index)) Stop();
            return;
        }
        _idle += dt;
        if (_first ? _idle >= FirstDelay : _armed && _idle >= IdleSeconds) Begin();
    }

    private bool InPlay()
    {
        var p = play;
        if (!PlayState.Playing(p) || p!.BuiltLevel is null) return false;
        return Time.timeScale > 0 && World.Focus.isFocused;
    }

    private void Begin()
    {
        var level = LevelHandler.Instance;
        if (level is not { IsAlive: true }) return;
        for (int i = 0; i < level.puzzleTiles.Length && i < level.slots.Length; i++)
        {
            var piece = level.puzzleTiles[i]?.gameObject.GetComponent<cccc>();
            if (piece is null || level.IsPuzzleTileInSlot(i) || piece.drag || piece.IsSteered) continue;
            _piece = piece;
            _index = i;
            _slot = level.slots[i];
            _t = 0;
            _armed = false;
            if (_first) Prefs.SetInt(PrefKeys.HandShown, 1);
            _first = false;
            World.Log.Line("helping hand: shows " + piece.gameObject.name);
            return;
        }
    }

    private void Stop()
    {
        _t = -1;
        _piece = null;
        _slot = null;
    }

    public void Draw(ref DrawContext ctx)
    {
        if (!Showing || _piece is not { IsAlive: true } piece || _slot is null) return;
        if (piece.GetComponent<ShapeRenderer>()?.art is not { } art) return;

        float pass = _t % PassSeconds;
        bool fading = _t >= PassSeconds * Passes;
        // Press on the piece, carry it, rest on the outline.
        float carry = fading ? 1 : Smooth(Math.Clamp((pass - 0.45f) / 1.15f, 0, 1));
        float alpha = fading ? 1 - Math.Clamp((_t - PassSeconds * Passes) / FadeSeconds, 0, 1)
            : Math.Clamp(pass / 0.25f, 0, 1);
        if (alpha <= 0) return;

        var from = Plane(piece.transform.localToWorldMatrix);
        var to = Plane(_slot.localToWorldMatrix);
        // The ghost grows from the piece's tray size to its size on the board as it goes.
        var at = Matrix3x2.Lerp(from, to, carry);
        var toDesign = ctx.Transform;

        ref var ghost = ref ctx.Add();
        ghost.Kind = DrawKind.Vector;
        ghost.Art = art;
        ghost.Transform = at * toDesign;
        ghost.Color = Color32.White.WithAlpha(0.6f * alpha * ctx.Alpha);

        // The hand holds it from below right, pressing a little while it picks up.
        var centre = art.Bounds.Center;
        var grip = Vector2.Transform(centre, at);
        float press = fading ? 1 : 1 - 0.12f * MathF.Sin(Math.Clamp(pass / 0.45f, 0, 1) * MathF.PI);
        ref var hand = ref ctx.Add();
        hand.Kind = DrawKind.Vector;
        hand.Art = Hand;
        hand.Transform = Matrix3x2.CreateScale(1.5f * press) * Matrix3x2.CreateTranslation(grip + new Vector2(26, -34)) * toDesign;
        hand.Color = Color32.White.WithAlpha(alpha * ctx.Alpha);
    }

    private static Matrix3x2 Plane(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    private static float Smooth(float x) => x * x * (3 - 2 * x);

    public void ReportState(IDictionary<string, object?> fields)
    {
        fields["showing"] = Showing;
        if (Piece is { } p) fields["piece"] = p.gameObject.name;
    }

    private static readonly Color32 Skin = new(255, 214, 170);

    /// <summary>A round, friendly hand pointing up and left with its first finger, its tip at the origin.</summary>
    public static readonly VectorArt Hand = new(new[]
    {
        // The pointing finger, then the folded fingers and the palm, then the thumb; y is up.
        new VectorLayer(SvgPath.RoundedRect(-12, -58, 24, 62, 12), Skin, Palette.Ink, 5),
        new VectorLayer(SvgPath.RoundedRect(-14, -104, 62, 60, 20), Skin, Palette.Ink, 5),
        new VectorLayer(SvgPath.RoundedRect(10, -58, 20, 26, 10), Skin, Palette.Ink, 4),
        new VectorLayer(SvgPath.RoundedRect(28, -66, 20, 28, 10), Skin, Palette.Ink, 4),
        new VectorLayer(SvgPath.RoundedRect(-32, -90, 26, 18, 9), Skin, Palette.Ink, 4),
        new VectorLayer(SvgPath.RoundedRect(-8, -118, 44, 18, 6), Palette.Blue, Palette.Ink, 4),
    });
}
