using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Draws what physics steps move between its last two step positions. Steps come 50 times a
/// second and frames 60 (or at the display's rate): an object drawn where the last step left it
/// would stand still in every sixth frame and jerk. Here an object the last step moved is drawn
/// as far from where that step took it to where it left it as the clock has run into the next
/// step, so each frame shows it a little further on, one step behind the physics.
///
/// Only the position is smoothed, and only while nothing else moves the object: a position,
/// scale or parent set outside the steps (a snap, a tween) shows at once, and a step that moves an
/// object faster than <see cref="JumpSpeed"/> is a jump, drawn where it lands. What physics
/// reports (triggers, positions read by code) is the stepped position itself.
/// </summary>
internal sealed class StepInterpolation
{
    /// <summary>Units a second above which a step's move is a jump rather than motion.</summary>
    public const float JumpSpeed = 10000f;

    private struct Entry
    {
        public Transform T;
        public Vector3 From, To;
        public int Step;
        public int Version;
    }

    private Entry[] _entries = new Entry[8];
    private int _count;
    private int _step;
    private bool _inStep;

    public int Count => _count;

    public void BeginStep()
    {
        _step++;
        _inStep = true;
    }

    public void EndStep() => _inStep = false;

    /// <summary>Told by a transform just before a step changes its place.</summary>
    public void Moving(Transform t)
    {
        if (!_inStep) return;
        int i = t.StepSlot;
        if (i < 0)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            i = _count++;
            t.StepSlot = i;
            _entries[i] = new Entry { T = t, From = t.position, Step = _step, Version = -1 };
        }
        else if (_entries[i].Step != _step)
        {
            _entries[i].From = t.position;
            _entries[i].Step = _step;
            _entries[i].Version = -1;
        }
    }

    /// <summary>After a frame's steps: keeps what the last step moved, with where it got to.</summary>
    public void EndSteps(float stepSeconds)
    {
        float jump = JumpSpeed * stepSeconds;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            if (e.Step != _step || !e.T.gameObject.IsAlive) { Remove(i); continue; }
            e.To = e.T.position;
            e.Version = e.T.Version;
            if ((e.To - e.From).LengthSquared() > jump * jump) Remove(i);
        }
    }

    /// <summary>
    /// How far from its place the object is drawn this frame, <paramref name="fraction"/> of a
    /// step after the last one; false when it is drawn where it is.
    /// </summary>
    public bool TryOffset(Transform t, float fraction, out Vector2 offset)
    {
        offset = default;
        int i = t.StepSlot;
        if (i < 0) return false;
        ref var e = ref _entries[i];
        if (e.Version != t.Version || !t.gameObject.IsAlive)
        {
            Remove(i);
            return false;
        }
        var d = (e.From - e.To) * (1f - Math.Clamp(fraction, 0f, 1f));
        offset = new Vector2(d.X, d.Y);
        return offset != Vector2.Zero;
    }

    private void Remove(int i)
    {
        _entries[i].T.StepSlot = -1;
        int last = --_count;
        if (i != last)
        {
            _entries[i] = _entries[last];
            _entries[i].T.StepSlot = i;
        }
        _entries[last] = default;
    }
}
