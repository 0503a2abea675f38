using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>Where one press or release went, as the frame's pointer routing decided it.</summary>
/// <param name="DesignPoint">The pointer on the design canvas (y up, origin at the centre).</param>
/// <param name="WorldPoint">The pointer in the world, through the main camera; null while there is no camera.</param>
/// <param name="Element">The interface element that took it, if any.</param>
/// <param name="Object">The object that heard it in the world (a release goes to the object that heard the press), if any.</param>
public readonly record struct PointerTarget(Vector2 DesignPoint, Vector2? WorldPoint, Graphic? Element, GameObject? Object)
{
    /// <summary>True when an interface element took it, so nothing in the world did.</summary>
    public bool OnInterface => Element != null;
}

/// <summary>
/// The pointer as it is for the whole of one frame: read once at the frame's start, and located
/// once on the design canvas and in the world before presses are routed; the interface, physics
/// and components all read these points, and where the router sent the press and the release.
/// Mouse and touch both drive it.
/// </summary>
public sealed partial class InputState
{
    private bool _down, _wasDown;
    private bool? _carry;
    private InterfaceHitTest? _interface;
    private Graphic? _under;
    private bool _underKnown;

    /// <summary>Pointer position in window pixels, origin bottom-left, z 0.</summary>
    public Vector3 mousePosition { get; private set; }
    /// <summary>Pointer position in window pixels, origin top-left, as the window reports it.</summary>
    public Vector2 WindowPoint { get; private set; }
    /// <summary>The pointer on the design canvas (y up, origin at the centre).</summary>
    public Vector2 DesignPoint { get; private set; }
    /// <summary>The pointer in the world, through the main camera; null while there is no camera.</summary>
    public Vector2? WorldPoint { get; private set; }

    /// <summary>
    /// The latest press and where it went; it stays until the next press, so the frame of a
    /// release can still see the press the release ends.
    /// </summary>
    public PointerTarget Press { get; private set; }
    /// <summary>The latest release and where it went: the element under it, and the object that heard the press.</summary>
    public PointerTarget Release { get; private set; }

    /// <summary>
    /// The interface element a press would go to at the pointer now (with a modal panel up, only
    /// its own); looked up on the first ask in a frame, so a frame nobody asks costs nothing.
    /// </summary>
    public Graphic? InterfaceUnderPointer
    {
        get
        {
            if (_underKnown) return _under;
            _under = _interface?.At(DesignPoint);
            _underKnown = true;
            return _under;
        }
    }

    public bool GetMouseButton(int button) => button == 0 && _down;
    public bool GetMouseButtonDown(int button) => button == 0 && _down && !_wasDown;
    public bool GetMouseButtonUp(int button) => button == 0 && !_down && _wasDown;

    internal void Apply(PointerSample sample, int windowHeight)
    {
        _wasDown = _down;
        if (_carry is bool carried)
        {
            // The second half of a click that came and went between two polls.
            _down = carried;
            _carry = null;
        }
        else if (sample.Pressed && !sample.IsDown && !_down)
        {
            _down = true;
            _carry = false;
        }
        else if (sample.Released && sample.IsDown && _down)
        {
            _down = false;
            _carry = true;
        }
        else
        {
            _down = sample.IsDown;
        }
        mousePosition = new Vector3(sample.Position.X, windowHeight - sample.Position.Y, 0);
        WindowPoint = sample.Position;
    }

    /// <summary>Converts the window point once into the design canvas and the world.</summary>
    internal void Locate(Viewport viewport, Camera? camera)
    {
        DesignPoint = viewport.WindowToDesign(WindowPoint);
        WorldPoint = camera is null ? null : AsPlane(camera.DesignToWorld(DesignPoint));
        _under = null;
        _underKnown = false;
    }

    /// <summary>The hit test the router decides with, for <see cref="InterfaceUnderPointer"/>.</summary>
    internal void UseHitTest(InterfaceHitTest hitTest) => _interface = hitTest;

    internal void RoutedPress(Graphic? element, GameObject? obj) => Press = new PointerTarget(DesignPoint, WorldPoint, element, obj);

    internal void RoutedRelease(Graphic? element, GameObject? obj) => Release = new PointerTarget(DesignPoint, WorldPoint, element, obj);

    private static Vector2 AsPlane(Vector3 v) => new(v.X, v.Y);
}
