using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Position, rotation and scale of one object relative to its parent, and the parent/child links.
/// Angles are degrees; Euler angles apply about Z, then X, then Y. The world matrix is cached and
/// recomputed only after this transform or an ancestor changed.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> Children => _children;

    /// <summary>Bumped on every change, so caches (colliders, draw bounds) can tell they are stale.</summary>
    public int Version { get; private set; }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            gameObject.World.Steps.Moving(this);
            _localPosition = value;
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _localEuler = ToEuler(_localRotation); Changed(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; _localRotation = FromEuler(value); Changed(); }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                if (parent is not null && _localPosition == Vector3.Zero && _localScale == Vector3.One && _localRotation.IsIdentity)
                {
                    // A child that sits exactly on its parent (a trigger on a piece, say) shares its matrix.
                    _world = parent.localToWorldMatrix;
                }
                else
                {
                    var local = Compose(_localPosition, _localRotation, _localScale);
                    _world = parent is null ? local : local * parent.localToWorldMatrix;
                }
                _worldDirty = false;
            }
            return _world;
        }
    }

    // Scale, then rotate, then translate, written out: the same matrix as multiplying the three.
    private static Matrix4x4 Compose(Vector3 t, Quaternion q, Vector3 sc)
    {
        if (q.X == 0 && q.Y == 0 && q.Z == 0)
            return new Matrix4x4(sc.X, 0, 0, 0, 0, sc.Y, 0, 0, 0, 0, sc.Z, 0, t.X, t.Y, t.Z, 1);
        var m = Matrix4x4.CreateFromQuaternion(q);
        m.M11 *= sc.X; m.M12 *= sc.X; m.M13 *= sc.X;
        m.M21 *= sc.Y; m.M22 *= sc.Y; m.M23 *= sc.Y;
        m.M31 *= sc.Z; m.M32 *= sc.Z; m.M33 *= sc.Z;
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        return m;
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (parent is null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        // System.Numerics products apply the right-hand rotation first: the parent's turn comes last.
        get => parent is null ? _localRotation : parent.rotation * _localRotation;
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => parent is null ? _localEuler : ToEuler(rotation);
        set
        {
            if (parent is null) localEulerAngles = value;
            else rotation = FromEuler(value);
        }
    }

    /// <summary>The scale this object shows in the world (product of the chain of local scales).</summary>
    public Vector3 lossyScale => parent is null ? _localScale : _localScale * parent.lossyScale;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own ancestor");
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays && newParent != null)
        {
            Matrix4x4.Invert(newParent.localToWorldMatrix, out var inv);
            _localPosition = Vector3.Transform(worldPosition, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            _localEuler = ToEuler(_localRotation);
            var ps = newParent.lossyScale;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        else if (worldPositionStays)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
            _localEuler = ToEuler(worldRotation);
            _localScale = worldScale;
        }
        Changed();
        gameObject.ParentChanged();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    public void Rotate(Vector3 eulerDegrees)
    {
        // Rotation about the object's own axes.
        localRotation = _localRotation * FromEuler(eulerDegrees);
    }

    private void Changed()
    {
        Version++;
        MarkDirty();
    }

    /// <summary>Where this object's step positions are kept while a step has moved it; -1 otherwise.</summary>
    internal int StepSlot = -1;

    /// <summary>Colliders on this object, told when it moves so the physics refreshes only what moved.</summary>
    internal List<Collider2D>? Colliders;

    private void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        if (Colliders != null)
            for (int i = 0; i < Colliders.Count; i++) gameObject.World.Physics.Moved(Colliders[i]);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    public static Quaternion FromEuler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * r, deg.X * r, deg.Z * r);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (Z, then X, then Y), answered in [0, 360).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9999f) a = 0;
        return a;
    }
}
