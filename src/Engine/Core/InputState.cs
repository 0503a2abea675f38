using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// The pointer as it is for the whole of one frame: read once at the frame's start. Mouse and
/// touch both drive it. Screen positions are window pixels with the origin at the bottom-left.
/// </summary>
public sealed partial class InputState
{
    private bool _down, _wasDown;
    private bool? _carry;

    /// <summary>Pointer position in window pixels, origin bottom-left, z 0.</summary>
    public Vector3 mousePosition { get; private set; }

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
    }

    /// <summary>The same point in window pixels with the origin top-left.</summary>
    internal Vector2 TopLeftPosition(int windowHeight) => new(mousePosition.X, windowHeight - mousePosition.Y);
}
