using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// The pointer as it is for the whole of one frame: read once at the frame's start, and located
/// once on the design canvas and in the world before presses are routed; the interface, physics
/// and components all read these points. Mouse and touch both drive it.
/// </summary>
public sealed partial class InputState
{
    private bool _down, _wasDown;
    private bool? _carry;

    /// <summary>Pointer position in window pixels, origin bottom-left, z 0.</summary>
    public Vector3 mousePosition { get; private set; }
    /// <summary>Pointer position in window pixels, origin top-left, as the window reports it.</summary>
    public Vector2 WindowPoint { get; private set; }
    /// <summary>The pointer on the design canvas (y up, origin at the centre).</summary>
    public Vector2 DesignPoint { get; private set; }
    /// <summary>The pointer in the world, through the main camera; null while there is no camera.</summary>
    public Vector2? WorldPoint { get; private set; }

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
    }

    private static Vector2 AsPlane(Vector3 v) => new(v.X, v.Y);
}
