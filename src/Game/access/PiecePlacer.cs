using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// Places pieces without dragging, through the pieces' own pick-up, follow and let-go, so the
/// drop areas, the count, the snap, the sounds and the completion work exactly as for a drag:
/// <list type="bullet">
/// <item>tap a loose piece (it glows), then tap an outline: the piece flies there and is let go;</item>
/// <item>Tab or the arrows move the focus ring over the loose pieces, Enter or Space lifts one,
/// the arrows carry it from outline to outline, Enter lets it go, Escape puts it back;</item>
/// <item>with switch scanning on, the focus steps by itself and Space chooses; while a piece is
/// carried, the tray is one of the stops, so it can be put back with the one switch too.</item>
/// </list>
/// Escape with nothing lifted is the pause button. While a level is played with nothing over it,
/// the pieces hold the keyboard, so the buttons' focus stands back; a panel over play has the keys.
/// </summary>
public sealed class PiecePlacer : Component
{
    public GamePlay? play;
    public FocusRing? ring;
    /// <summary>Flight speed of a carried piece, design units per second.</summary>
    public float travelSpeed = 2600;
    /// <summary>A press and release closer than this (design units) is a tap, not a drag.</summary>
    public float tapSlop = 30;

    private readonly List<cccc> _pieces = new();
    private readonly List<Transform> _outlines = new();
    private cccc? _lifted;          // glowing: chosen by a tap or the keys
    private bool _carried;          // picked up and steered
    private Vector3 _steer, _target;
    private int _outlineFocus = -1; // index into the carry stops
    private int _pieceFocus = -1;
    private bool _dropOnArrival, _homeOnArrival;
    private int _steps, _arrivedAt = int.MaxValue;
    private bool _keysShown;
    private float _scanClock;
    private cccc? _pressed;
    private bool _pressedLoose;

    /// <summary>The piece lifted by a tap or the keys, if any.</summary>
    public cccc? Lifted => _lifted;
    public bool IsCarrying => _carried;

    /// <summary>The piece in the focus ring while nothing is carried.</summary>
    public cccc? FocusedPiece => _carried ? null : _lifted ?? PieceInFocus();

    /// <summary>True once a carried piece has reached the outline it was steered to and is waiting there.</summary>
    public bool Hovering => _carried && _steer == _target && _steps > _arrivedAt && !_dropOnArrival && !_homeOnArrival;

    /// <summary>True while a level is being played with no panel over it: the keys move pieces then.</summary>
    public bool TakesKeys
    {
        get
        {
            var p = play;
            if (p is null || !p.IsAlive || _pieces.Count == 0) return false;
            if (p.gamePlayPanel is { } hud && !hud.activeInHierarchy) return false;
            return PlayState.Unobstructed(p);
        }
    }

    protected override void OnStart()
    {
        var level = LevelHandler.Instance;
        if (level is null || !level.IsAlive) return;
        foreach (var t in level.puzzleTiles)
            if (t?.gameObject.GetComponent<cccc>() is { } c) _pieces.Add(c);
        // Reading order, so the keys and the switch visit the outlines as a child reads a page.
        _outlines.AddRange(level.slots.Where(s => s != null).OrderBy(s => -MathF.Round(s.position.Y / 120)).ThenBy(s => s.position.X));
    }

    protected override void OnPhysicsStep() => _steps++;

    protected override void OnUpdate()
    {
        if (_pieces.Count == 0) return;
        bool keys = TakesKeys;
        if (keys) Input.HoldKeyboard(this);
        else Input.LetGoOfKeyboard(this);
        if (!keys && _lifted != null && !_carried) Unlift();
        // Back from a panel worked by the keys: the ring comes straight back to the pieces.
        if (keys && !_keysShown && ring is { KeysInUse: true }) _keysShown = true;
        WatchPointer(keys);
        if (keys) HandleKeys();
        Fly();
        if (keys) Scan();
        ShowRing(keys);
        // Handed to the buttons' focus when a panel comes over play.
        if (keys && ring != null) ring.KeysInUse = _keysShown;
    }

    // ---------------------------------------------------------------- tap, then tap

    private void WatchPointer(bool playing)
    {
        var press = Input.Press;
        if (Input.GetMouseButtonDown(0))
        {
            // The piece the engine handed the press to, if it took it up.
            _pressed = press.Object?.GetComponent<cccc>() is { drag: true, IsSteered: false } p && _pieces.Contains(p) ? p : null;
            _pressedLoose = _pressed != null && !_pressed.canFit;
            _keysShown = AccessSettings.SwitchScanning;
        }
        if (!Input.GetMouseButtonUp(0) || !playing || press.OnInterface || _carried) return;
        if (press.WorldPoint is not Vector2 from || Input.Release.WorldPoint is not Vector2 world) return;
        bool tap = Vector2.Distance(from, world) < tapSlop;
        if (!tap)
        {
            if (_pressed != null && _pressed == _lifted) Unlift();
            return;
        }
        if (_pressed != null && _pressedLoose)
        {
            if (_pressed == _lifted) Unlift();
            else Lift(_pressed);
            return;
        }
        if (_lifted is null) return;
        var outline = OutlineAt(world);
        if (outline is null) Unlift();
        else CarryTo(outline.position, drop: true);
    }

    /// <summary>The outline whose picture is under a world point; among several, the empty one with the nearest centre.</summary>
    private Transform? OutlineAt(Vector2 p)
    {
        Transform? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in _outlines)
        {
            var r = OutlineRect(o);
            if (!r.Contains(p)) continue;
            float score = Vector2.Distance(p, Xy(o.position)) + (IsFilled(o) ? 10000 : 0);
            if (score < bestScore) { best = o; bestScore = score; }
        }
        return best;
    }

    // ---------------------------------------------------------------- keys

    private void HandleKeys()
    {
        foreach (var key in Input.keysDown)
        {
            var step = KeySteps.Take(Input, this, key);
            switch (step)
            {
                case KeyStep.Next:
                case KeyStep.Previous:
                    _keysShown = true;
                    _scanClock = 0;
                    Step(step == KeyStep.Previous ? -1 : 1);
                    break;
                case KeyStep.Choose:
                    _keysShown = true;
                    _scanClock = 0;
                    Choose();
                    break;
                case KeyStep.Back:
                    if (_carried) PutBack();
                    else if (_lifted != null) Unlift();
                    else play?.pauseBtnClicked();
                    return;
            }
        }
    }

    private void Step(int direction)
    {
        if (_carried)
        {
            var stops = CarryStops();
            if (stops.Count == 0) return;
            _outlineFocus = Wrap(_outlineFocus + direction, stops.Count);
            var stop = stops[_outlineFocus];
            if (stop is null) CarryTo(Home(_lifted!), drop: false);
            else CarryTo(stop.position, drop: false);
            return;
        }
        var loose = LoosePieces();
        if (loose.Count == 0) return;
        int at = _lifted != null ? loose.IndexOf(_lifted) : _pieceFocus >= 0 && _pieceFocus < _pieces.Count ? loose.IndexOf(_pieces[_pieceFocus]) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : loose.Count - 1) : Wrap(at + direction, loose.Count);
        if (_lifted != null) Unlift();
        _pieceFocus = _pieces.IndexOf(loose[next]);
    }

    private void Choose()
    {
        if (_carried)
        {
            var stops = CarryStops();
            bool home = _outlineFocus >= 0 && _outlineFocus < stops.Count && stops[_outlineFocus] is null;
            if (home) _homeOnArrival = true;
            else _dropOnArrival = true;
            return;
        }
        var piece = _lifted ?? PieceInFocus();
        if (piece is null)
        {
            Step(1);
            return;
        }
        if (_lifted != piece) Lift(piece);
        // Off it goes to the first empty outline; the arrows or the switch choose from there.
        var first = CarryStops();
        _outlineFocus = first.FindIndex(o => o != null);
        if (_outlineFocus < 0) return;
        CarryTo(first[_outlineFocus]!.position, drop: false);
    }

    private void PutBack()
    {
        if (_lifted is null) return;
        _outlineFocus = CarryStops().FindIndex(o => o is null);
        CarryTo(Home(_lifted), drop: false);
        _homeOnArrival = true;
    }

    /// <summary>Where a carried piece can go: every empty outline, and with scanning on, back to the tray (null).</summary>
    private List<Transform?> CarryStops()
    {
        var stops = _outlines.Where(o => !IsFilled(o)).Cast<Transform?>().ToList();
        if (AccessSettings.SwitchScanning) stops.Add(null);
        return stops;
    }

    // ---------------------------------------------------------------- the switch

    private void Scan()
    {
        if (!AccessSettings.SwitchScanning) return;
        _keysShown = true;
        // A piece in flight finishes its move before the focus steps on.
        if (_carried && (_dropOnArrival || _homeOnArrival || _steer != _target)) { _scanClock = 0; return; }
        _scanClock += Time.unscaledDeltaTime;
        if (_scanClock < AccessSettings.ScanSeconds) return;
        _scanClock = 0;
        Step(1);
    }

    // ---------------------------------------------------------------- lifting and carrying

    private void Lift(cccc piece)
    {
        if (_lifted != null) Unlift();
        _lifted = piece;
        _pieceFocus = _pieces.IndexOf(piece);
        SetGlow(piece, true);
    }

    private void Unlift()
    {
        if (_lifted != null) SetGlow(_lifted, false);
        _lifted = null;
    }

    private void CarryTo(Vector3 target, bool drop)
    {
        var piece = _lifted;
        if (piece is null) return;
        if (!_carried)
        {
            // Picked up as a press would, with its centre on the point the keys steer.
            _steer = piece.transform.position;
            piece.Steer(_steer);
            piece.PickUp();
            _carried = true;
        }
        _target = new Vector3(target.X, target.Y, _steer.Z);
        _dropOnArrival = drop;
        _homeOnArrival = false;
        _arrivedAt = int.MaxValue;
    }

    private void Fly()
    {
        var piece = _lifted;
        if (!_carried || piece is null) return;
        if (!piece.IsAlive || !piece.drag)
        {
            // Something else let go of it (the scene is going, say).
            Finish(piece);
            return;
        }
        if (_steer != _target)
        {
            float step = travelSpeed * Time.unscaledDeltaTime;
            var d = _target - _steer;
            _steer = d.Length() <= step ? _target : _steer + Vector3.Normalize(d) * step;
            piece.Steer(_steer);
            if (_steer == _target) _arrivedAt = _steps;
            return;
        }
        // Let go only after a physics step has moved the piece there and looked at what it touches.
        if (_steps <= _arrivedAt) return;
        if (_dropOnArrival || _homeOnArrival) Finish(piece);
    }

    private void Finish(cccc piece)
    {
        _carried = false;
        _dropOnArrival = _homeOnArrival = false;
        _outlineFocus = -1;
        Unlift();
        if (piece.IsAlive && piece.drag) piece.LetGo();
        piece.Steer(null);
        if (piece.IsAlive && piece.canFit)
        {
            // Placed: the focus moves on to a piece still waiting.
            var loose = LoosePieces();
            _pieceFocus = loose.Count > 0 ? _pieces.IndexOf(loose[0]) : -1;
        }
    }

    // ---------------------------------------------------------------- the ring

    private void ShowRing(bool playing)
    {
        if (ring is null) return;
        if (!playing || !_keysShown)
        {
            // The ring is shared with the buttons' focus: hide only what this showed.
            if (_ringOwned) ring.Hide();
            _ringOwned = false;
            return;
        }
        RectF? r = null;
        if (_carried)
        {
            var stops = CarryStops();
            if (_outlineFocus >= 0 && _outlineFocus < stops.Count)
                r = stops[_outlineFocus] is { } o ? OutlineRect(o) : PieceRect(_lifted!, Home(_lifted!), tray: true);
        }
        else if ((_lifted ?? PieceInFocus()) is { } p) r = PieceRect(p, p.transform.position, tray: false);
        if (r is RectF rect) ring.Show(FocusRing.WorldToDesign(World, rect));
        else ring.Hide();
        _ringOwned = true;
    }

    private bool _ringOwned;

    // ---------------------------------------------------------------- helpers

    private cccc? PieceInFocus()
    {
        if (_pieceFocus >= 0 && _pieceFocus < _pieces.Count && !IsPlaced(_pieces[_pieceFocus])) return _pieces[_pieceFocus];
        var loose = LoosePieces();
        if (loose.Count == 0) return null;
        _pieceFocus = _pieces.IndexOf(loose[0]);
        return loose[0];
    }

    /// <summary>The pieces not yet on their outline, in the tray's reading order.</summary>
    private List<cccc> LoosePieces() => _pieces.Where(p => p.IsAlive && !IsPlaced(p))
        .OrderBy(p => -MathF.Round(Home(p).Y / 100)).ThenBy(p => Home(p).X).ToList();

    private static bool IsPlaced(cccc p) => p.canFit && !p.drag && !p.move;

    private bool IsFilled(Transform outline) =>
        _pieces.Any(p => IsPlaced(p) && Vector2.Distance(Xy(p.transform.position), Xy(outline.position)) < 0.5f);

    private static Vector3 Home(cccc p) =>
        p.transform.parent != null ? Vector3.Transform(p.originalPosition, p.transform.parent.localToWorldMatrix) : p.originalPosition;

    private static RectF OutlineRect(Transform outline)
    {
        var art = outline.gameObject.GetComponent<ShapeRenderer>()?.art;
        var b = art?.Bounds ?? RectF.FromCenter(Vector2.Zero, new Vector2(120));
        return new RectF(b.X + outline.position.X, b.Y + outline.position.Y, b.Width, b.Height);
    }

    private static RectF PieceRect(cccc p, Vector3 at, bool tray)
    {
        var art = p.gameObject.GetComponent<ShapeRenderer>()?.art;
        var b = art?.Bounds ?? RectF.FromCenter(Vector2.Zero, new Vector2(120));
        float k = tray ? MathF.Abs(p.reductionFactor) : MathF.Abs(p.transform.localScale.X);
        return new RectF(at.X + b.X * k, at.Y + b.Y * k, b.Width * k, b.Height * k);
    }

    private static void SetGlow(cccc p, bool on)
    {
        if (!p.IsAlive) return;
        p.transform.Find(LevelBuilder.GlowName)?.gameObject.SetActive(on);
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
