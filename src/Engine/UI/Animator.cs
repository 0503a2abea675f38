using System.Numerics;

namespace PicturePuzzle.Engine;

public enum LoopAnimation
{
    /// <summary>Grows and shrinks gently.</summary>
    Pulse,
    /// <summary>Floats up and down.</summary>
    Bob,
    /// <summary>Rocks from side to side.</summary>
    Wiggle,
    /// <summary>Turns round and round.</summary>
    Spin,
}

/// <summary>
/// Plays one looping animation while enabled. It works relative to the pose its object had when
/// the animator was enabled and puts that pose back when disabled, so tweens that ran before it
/// are not undone. When the world turns calm the motion fades into that pose and stops, and it
/// picks up again with the next input.
/// </summary>
public sealed class Animator : Component
{
    private Vector3 _basePos, _baseScale, _baseEuler;
    private float _t, _spin;
    private bool _resting;

    public LoopAnimation animation { get; set; } = LoopAnimation.Pulse;
    /// <summary>Seconds per cycle.</summary>
    public float period { get; set; } = 1.2f;
    /// <summary>Size of the motion: a scale fraction, design units, or degrees.</summary>
    public float amplitude { get; set; } = 0.06f;

    protected internal override void OnEnable()
    {
        _basePos = transform.localPosition;
        _baseScale = transform.localScale;
        _baseEuler = transform.localEulerAngles;
        _t = 0;
        _spin = 0;
    }

    protected internal override void OnDisable()
    {
        if (!gameObject.IsAlive) return;
        transform.localPosition = _basePos;
        transform.localScale = _baseScale;
        transform.localEulerAngles = _baseEuler;
    }

    protected internal override void OnUpdate()
    {
        float gain = Time.motion;
        // At rest the pose is already in place; writing it again every frame would change nothing.
        if (gain == 0 && _resting) return;
        _resting = gain == 0;
        _t += Time.deltaTime;
        float cycle = MathF.Max(0.01f, period);
        float phase = MathF.Sin(_t / cycle * MathF.Tau) * gain;
        switch (animation)
        {
            case LoopAnimation.Pulse:
                transform.localScale = _baseScale * (1 + amplitude * phase);
                break;
            case LoopAnimation.Bob:
                transform.localPosition = _basePos + new Vector3(0, amplitude * phase, 0);
                break;
            case LoopAnimation.Wiggle:
                transform.localEulerAngles = _baseEuler + new Vector3(0, 0, amplitude * phase);
                break;
            case LoopAnimation.Spin:
                // A spinner slows to a stop where it is: every angle of it is a pose.
                _spin -= 360f * Time.deltaTime / cycle * gain;
                transform.localEulerAngles = _baseEuler + new Vector3(0, 0, _spin);
                break;
        }
    }
}

/// <summary>
/// A burst of confetti: every time its object is shown it throws <see cref="count"/> pieces that
/// fall, turn and fade over <see cref="lifetime"/> seconds of scaled time. Drawn where its object
/// is (in the interface when under a canvas).
/// </summary>
public sealed class ParticleBurst : Component, IDrawsOnCanvas, IDrawsInWorld
{
    /// <summary>In the world, confetti falls in front of everything else there.</summary>
    int IDrawsInWorld.worldSortingOrder => 1000;

    public void Draw(ref DrawContext ctx)
    {
        if (Live == 0) return;
        foreach (ref var p in Particles.AsSpan())
        {
            if (p.Age < 0 || p.Age >= lifetime) continue;
            float fade = p.Age > lifetime * 0.7f ? 1f - (p.Age - lifetime * 0.7f) / (lifetime * 0.3f) : 1f;
            ref var d = ref ctx.Add();
            d.Kind = DrawKind.Rect;
            d.Rect = RectF.FromCenter(Vector2.Zero, p.Round ? new Vector2(p.Size) : new Vector2(p.Size, p.Size * 0.55f));
            d.CornerRadius = p.Round ? p.Size / 2 : 3;
            d.Color = p.Color.WithAlpha(ctx.Alpha * fade);
            d.Transform = Matrix3x2.CreateRotation(p.Angle * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Pos) * ctx.Transform;
        }
    }

    internal struct Particle
    {
        public Vector2 Pos, Vel;
        public float Angle, Spin, Age, Size;
        public Color32 Color;
        public bool Round;
    }

    internal Particle[] Particles = Array.Empty<Particle>();
    internal int Live;

    public int count { get; set; } = 120;
    public float lifetime { get; set; } = 2.5f;
    public float speed { get; set; } = 900f;
    public float gravity { get; set; } = 1100f;
    public Vector2 spawnArea { get; set; } = new(1600, 40);
    public Color32[] colors { get; set; } =
    {
        new(255, 82, 82), new(255, 193, 7), new(76, 175, 80), new(33, 150, 243), new(156, 39, 176), new(255, 128, 171),
    };
    public bool isPlaying => Live > 0;

    protected internal override void OnEnable() => Play();

    public void Play()
    {
        if (Particles.Length != count) Particles = new Particle[count];
        var rnd = World.Random;
        for (int i = 0; i < count; i++)
        {
            float ang = rnd.Range(60f, 120f) * MathF.PI / 180f;
            float sp = speed * rnd.Range(0.4f, 1.1f);
            Particles[i] = new Particle
            {
                Pos = new Vector2(rnd.Range(-spawnArea.X / 2, spawnArea.X / 2), rnd.Range(-spawnArea.Y / 2, spawnArea.Y / 2)),
                Vel = new Vector2(MathF.Cos(ang) * sp * 0.6f, MathF.Sin(ang) * sp),
                Angle = rnd.Range(0f, 360f),
                Spin = rnd.Range(-540f, 540f),
                Age = -rnd.Range(0f, 0.35f),
                Size = rnd.Range(14f, 28f),
                Color = colors[rnd.Range(0, colors.Length)],
                Round = rnd.Range(0, 3) == 0,
            };
        }
        Live = count;
    }

    protected internal override void OnUpdate()
    {
        if (Live == 0) return;
        float dt = Time.deltaTime;
        int live = 0;
        for (int i = 0; i < Particles.Length; i++)
        {
            ref var p = ref Particles[i];
            if (p.Age >= lifetime) continue;
            p.Age += dt;
            if (p.Age >= 0)
            {
                p.Vel.Y -= gravity * dt;
                p.Vel.X *= 1f - MathF.Min(1f, 0.8f * dt);
                p.Pos += p.Vel * dt;
                p.Angle += p.Spin * dt;
            }
            if (p.Age < lifetime) live++;
        }
        Live = live;
    }
}
