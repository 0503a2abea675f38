using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// Help that comes when a child is stuck, and never scolds. A piece let go away from the tray
/// and not on its place is a miss: a soft "boing" as it glides home. After
/// <see cref="pulseAfter"/> misses with the same piece its outline pulses gently; after
/// <see cref="pictureAfter"/> the finished picture shows faintly on the board until that piece
/// is placed. Nothing is taken away: no coins, no time, no marks.
/// </summary>
public sealed class PlayHelp : Component
{
    public static PlayHelp? Instance;
    internal static void ResetStatics() => Instance = null;

    public AudioSource? missSound;
    public int pulseAfter = 2;
    public int pictureAfter = 4;

    private cccc[] _pieces = [];
    private int[] _misses = [];
    private bool[] _held = [];
    private Vector3[] _heldAt = [];
    private GameObject?[] _hints = [];
    private ShapeRenderer?[] _hintRenderers = [];
    private GameObject? _ghost;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        var level = LevelHandler.Instance;
        if (level is null || !level.IsAlive) return;
        int n = level.puzzleTiles.Length;
        _pieces = new cccc[n];
        _misses = new int[n];
        _held = new bool[n];
        _heldAt = new Vector3[n];
        _hints = new GameObject?[n];
        _hintRenderers = new ShapeRenderer?[n];
        for (int i = 0; i < n; i++)
        {
            _pieces[i] = level.puzzleTiles[i].gameObject.GetComponent<cccc>()!;
            // The level lists each piece's outline at the piece's own index.
            var hint = i < level.slots.Length ? level.slots[i]?.Find(LevelBuilder.HintName)?.gameObject : null;
            _hints[i] = hint;
            _hintRenderers[i] = hint?.GetComponent<ShapeRenderer>();
        }
        _ghost = level.transform.Find(LevelBuilder.GhostName)?.gameObject;
    }

    /// <summary>Misses with every piece of the picture, placed or not, since it was built.</summary>
    public int TotalMisses { get; private set; }

    /// <summary>Misses with a piece since it was last placed.</summary>
    public int Misses(cccc piece) => Array.IndexOf(_pieces, piece) is var i and >= 0 ? _misses[i] : 0;

    public bool PictureShown => _ghost is { activeSelf: true };

    public bool OutlinePulses(cccc piece) => Array.IndexOf(_pieces, piece) is var i and >= 0 && _hints[i] is { activeSelf: true };

    protected override void OnUpdate()
    {
        bool picture = false;
        // The pulse rests at full strength in a calm world, where decorations stand still.
        float pulse = Time.settling ? 1 : 0.55f + 0.45f * MathF.Sin((float)Time.realtimeSinceStartup * MathF.PI * 2 / 1.4f);
        for (int i = 0; i < _pieces.Length; i++)
        {
            var p = _pieces[i];
            if (p is null || !p.IsAlive) continue;
            if (p.drag)
            {
                _held[i] = true;
                _heldAt[i] = p.transform.position;
            }
            else if (_held[i])
            {
                _held[i] = false;
                if (p.canFit) _misses[i] = 0;
                else if (!GameplayLayout.Tray.Contains(new Vector2(_heldAt[i].X, _heldAt[i].Y)))
                {
                    _misses[i]++;
                    TotalMisses++;
                    missSound?.Play();
                }
            }
            bool waiting = !(p.canFit && !p.drag && !p.move);
            bool hint = waiting && _misses[i] >= pulseAfter;
            if (_hints[i] is { } h && h.activeSelf != hint) h.SetActive(hint);
            if (hint && _hintRenderers[i] is { } r) r.opacity = pulse;
            picture |= waiting && _misses[i] >= pictureAfter;
        }
        if (_ghost != null && _ghost.activeSelf != picture) _ghost.SetActive(picture);
    }
}
