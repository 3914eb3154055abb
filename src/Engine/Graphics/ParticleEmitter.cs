using System.Numerics;
using Engine.Rendering;

namespace Engine.Graphics;

/// <summary>
/// Simple CPU particles: emitted at a rate and in bursts from this object, flying at a speed within a cone,
/// pulled by gravity, fading from a start to an end colour and size. Simulated in Update on scaled time
/// (or real time with <see cref="UseUnscaledTime"/>).
/// </summary>
public sealed class ParticleEmitter : WorldRenderer
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin, SizeScale;
    }

    Particle[] _particles = new Particle[64];
    int _count;
    float _emitCarry;
    float _emitTime;
    Core.IRandomSource? _rng;
    // Unseeded emitters draw from the shared source, so a seeded run replays their spread too.
    Core.IRandomSource Rng => _rng ?? Core.RandomSource.Current;

    /// <summary>Null draws a soft round dot.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10;
    public int MaxParticles { get; set; } = 500;
    public float LifetimeMin { get; set; } = 1;
    public float LifetimeMax { get; set; } = 1;
    public float SpeedMin { get; set; } = 1;
    public float SpeedMax { get; set; } = 2;
    /// <summary>Centre of the emission cone in degrees (90 is up).</summary>
    public float Direction { get; set; } = 90;
    /// <summary>Full width of the cone in degrees; 360 sprays all round.</summary>
    public float Spread { get; set; } = 30;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float EmitRadius { get; set; }
    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    /// <summary>Random spread of sizes: each particle gets 1 ± this.</summary>
    public float SizeJitter { get; set; }
    public float SpinMin { get; set; }
    public float SpinMax { get; set; }
    /// <summary>Particles stay where they were emitted when the emitter moves (false: they move with it).</summary>
    public bool WorldSpace { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Seconds of emission after <see cref="Play"/>; 0 emits until stopped.</summary>
    public float Duration { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Destroys the object once emission has ended and the last particle is gone (one-shot effects).</summary>
    public bool DestroyWhenDone { get; set; }

    public bool IsEmitting { get; private set; }
    public int ParticleCount => _count;
    /// <summary>Emitting or still showing particles.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public void SetSeed(int seed) => _rng = new Core.SeededRandom(seed);

    bool _started;

    // Started from Start rather than on creation, so settings made right after AddComponent apply.
    protected override void Start()
    {
        _started = true;
        if (PlayOnEnable) Play();
    }

    protected override void OnEnable()
    {
        if (_started && PlayOnEnable) Play();
    }

    public void Play()
    {
        IsEmitting = true;
        _emitTime = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> also removes the particles in flight.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        _emitCarry = 0;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once (up to <see cref="MaxParticles"/>).</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    float Range(float a, float b) => a + (float)Rng.NextDouble() * (b - a);

    void Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, _particles.Length * 2));
        float angle = (Direction + Range(-Spread / 2, Spread / 2)) * Mathf.Deg2Rad;
        float speed = Range(SpeedMin, SpeedMax);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (EmitRadius > 0)
        {
            float a = Range(0, MathF.Tau), r = EmitRadius * MathF.Sqrt((float)Rng.NextDouble());
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var pos = WorldSpace ? Transform.TransformPoint(offset) : offset;
        if (WorldSpace)
        {
            // The cone turns with the emitter.
            float rot = Transform.Rotation * Mathf.Deg2Rad, c = MathF.Cos(rot), s = MathF.Sin(rot);
            dir = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
        }
        _particles[_count++] = new Particle
        {
            Position = pos, Velocity = dir * speed,
            Life = MathF.Max(1e-3f, Range(LifetimeMin, MathF.Max(LifetimeMin, LifetimeMax))),
            Spin = Range(SpinMin, SpinMax), Rotation = Range(0, 360) * (SpinMin != 0 || SpinMax != 0 ? 1 : 0),
            SizeScale = 1 + Range(-SizeJitter, SizeJitter),
        };
    }

    protected override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (Update calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || float.IsNaN(dt)) return;
        float drag = Math.Clamp(1 - Drag * dt, 0, 1);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (IsEmitting)
        {
            float emitFor = dt;
            if (Duration > 0)
            {
                emitFor = MathF.Min(dt, MathF.Max(0, Duration - _emitTime));
                _emitTime += dt;
            }
            _emitCarry += Rate * emitFor;
            // A hair of slack so that, say, 10 per second over 32 frames of 1/64 s gives exactly 5.
            while (_emitCarry >= 1 - 1e-4f)
            {
                _emitCarry -= 1;
                Spawn();
            }
            if (Duration > 0 && _emitTime >= Duration) IsEmitting = false;
        }
        if (DestroyWhenDone && !IsAlive) GameObject.Destroy(GameObject);
    }

    public override void Collect(DrawList list, Matrix3x2 worldToScreen)
    {
        if (_count == 0) return;
        var sprite = Sprite ?? SpriteFactory.SoftDot();
        var m = WorldSpace ? worldToScreen : Transform.LocalToWorld * worldToScreen;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float half = Mathf.LerpUnclamped(StartSize, EndSize, t) * p.SizeScale / 2;
            if (half <= 0) continue;
            var color = Color.Lerp(StartColor, EndColor, t);
            if (color.A <= 0) continue;
            float r = p.Rotation * Mathf.Deg2Rad, c = MathF.Cos(r) * half, s = MathF.Sin(r) * half;
            var ax = new Vector2(c, s);
            var ay = new Vector2(-s, c);
            list.AddQuad(sprite,
                Vector2.Transform(p.Position - ax + ay, m), Vector2.Transform(p.Position + ax + ay, m),
                Vector2.Transform(p.Position + ax - ay, m), Vector2.Transform(p.Position - ax - ay, m), color);
        }
    }
}
