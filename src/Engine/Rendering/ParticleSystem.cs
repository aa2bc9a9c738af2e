using System.Numerics;

namespace Engine;

/// <summary>
/// A CPU particle emitter. Particles live in a fixed array sized by <see cref="MaxParticles"/> and are stepped in
/// Update, so a playing system allocates nothing per frame. The renderer draws <see cref="Particles"/> as
/// camera-facing squares (or <see cref="Mesh"/> when set) tinted by <see cref="Material"/>, transformed by
/// <see cref="ParticleToWorld"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static int _nextSeed;

    private Particle[] _particles = [];
    private int _count;
    private GameRandom _random = new(Interlocked.Increment(ref _nextSeed));
    private int? _randomSeed;
    private float _duration = 5f;
    private int _maxParticles = 1000;
    private float _emissionRate = 10f;
    private float _time;
    private float _emitAccumulator;
    private bool _emitting;
    private bool _playing;

    /// <summary>Length of one emission cycle in seconds (at least 0.01).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Math.Max(value, 0.01f) : _duration;
    }

    public bool Loop { get; set; } = true;

    /// <summary>Seconds each particle lives; a particle drawn with no lifetime is not born.</summary>
    public FloatRange StartLifetime { get; set; } = 5f;

    public FloatRange StartSpeed { get; set; } = 5f;

    public FloatRange StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's colour fades from <see cref="StartColor"/> to this over its life.</summary>
    public Color? ColorOverLifetime { get; set; }

    /// <summary>Size at death as a factor of the start size (1 keeps the size, 0 shrinks to nothing).</summary>
    public float SizeOverLifetime { get; set; } = 1f;

    /// <summary>World acceleration in units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set => _emissionRate = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Spread of the cone in degrees from its axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Step with real time, so the effect runs while the game is paused (time scale 0).</summary>
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, 100_000);
    }

    /// <summary>Starts playing when the object is first updated and each time it is enabled again.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Fixes the random sequence, for effects that must look the same each run.</summary>
    public int? RandomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _random = new GameRandom(value ?? Interlocked.Increment(ref _nextSeed));
        }
    }

    public Material? Material { get; set; }

    /// <summary>Drawn for each particle instead of a camera-facing square when set.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Playing until stopped, or for a one-shot cycle until its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Still making new particles in the current cycle.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Maps particle positions to the world: identity in world space, the emitter's matrix in local space.</summary>
    public Matrix4x4 ParticleToWorld =>
        SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Starts a new cycle from time 0; a system already emitting carries on.</summary>
    public void Play()
    {
        if (!_emitting)
        {
            _time = 0f;
            _emitAccumulator = 0f;
            _emitting = true;
        }

        _playing = true;
    }

    /// <summary>Stops making particles; the live ones finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Makes up to <paramref name="count"/> particles now, playing or not; the array never grows past <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        EnsureCapacity();
        var world = SimulationSpace == ParticleSimulationSpace.World;
        var matrix = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = world ? Transform.Rotation : Quaternion.Identity;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            var lifetime = StartLifetime.Sample(_random);
            if (!(lifetime > 0f))
            {
                continue;
            }

            SampleShape(out var position, out var direction);
            var size = Math.Max(0f, StartSize.Sample(_random));
            _particles[_count++] = new Particle
            {
                Position = Vector3.Transform(position, matrix),
                Velocity = Vector3.Transform(direction, rotation) * StartSpeed.Sample(_random),
                Color = StartColor,
                StartColor = StartColor,
                Size = size,
                StartSize = size,
                Lifetime = lifetime,
            };
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/>: ages and moves the particles, then emits.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return;
        }

        StepParticles(seconds);
        if (_emitting)
        {
            StepEmission(seconds);
        }

        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        RenderRegistry.Get(Runtime).Add(this);
        if (IsStarted && PlayOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        Simulate(UseUnscaledTime ? Math.Min(Time.UnscaledDeltaTime, Time.MAXIMUM_DELTA_TIME) : Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        Stop(clear: true);
        RenderRegistry.Get(Runtime).Remove(this);
    }

    private void EnsureCapacity()
    {
        if (_particles.Length != _maxParticles)
        {
            Array.Resize(ref _particles, _maxParticles);
            _count = Math.Min(_count, _maxParticles);
        }
    }

    private void StepParticles(float dt)
    {
        var gravity = Gravity;
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }

        var fadeTo = ColorOverLifetime;
        var endSize = SizeOverLifetime;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for drawing, so the last particle fills the gap.
                p = _particles[--_count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Color = fadeTo is { } end ? Color.Lerp(p.StartColor, end, t) : p.StartColor;
            p.Size = p.StartSize * (1f + (endSize - 1f) * t);
        }
    }

    private void StepEmission(float dt)
    {
        var remaining = dt;
        while (remaining > 0f && _emitting)
        {
            var step = Math.Min(remaining, _duration - _time);
            var from = _time;
            var to = _time + step;
            _emitAccumulator += _emissionRate * step;
            if (_emitAccumulator >= 1f)
            {
                var n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                Emit(n);
            }

            // A burst fires once per cycle, when the cycle time passes it: [from, to).
            for (var i = 0; i < Bursts.Count; i++)
            {
                var burst = Bursts[i];
                if (burst.Time >= from && burst.Time < to)
                {
                    Emit(burst.Count);
                }
            }

            _time = to;
            remaining -= step;
            if (_time >= _duration - 1e-6f)
            {
                if (Loop)
                {
                    _time = 0f;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                direction = RandomUnitVector();
                position = direction * (ShapeRadius * MathF.Cbrt(_random.Value));
                break;
            }

            case ParticleShape.Box:
            {
                var size = BoxSize;
                position = new Vector3((_random.Value - 0.5f) * size.X, (_random.Value - 0.5f) * size.Y, (_random.Value - 0.5f) * size.Z);
                direction = Vector3.UnitY;
                break;
            }

            default:
            {
                var (sin, cos) = MathF.SinCos(_random.Value * 2f * MathF.PI);
                var spread = MathF.Sqrt(_random.Value);
                position = new Vector3(cos, 0f, sin) * (spread * ShapeRadius);

                // Like a real cone, particles near the rim lean out the most; a point emitter spreads at random.
                var lean = (ShapeRadius > 0f ? spread : _random.Value) * Math.Clamp(ConeAngle, 0f, 90f) * MathF.PI / 180f;
                var (sinLean, cosLean) = MathF.SinCos(lean);
                direction = new Vector3(sinLean * cos, cosLean, sinLean * sin);
                break;
            }
        }
    }

    private Vector3 RandomUnitVector()
    {
        var z = _random.Value * 2f - 1f;
        var (sin, cos) = MathF.SinCos(_random.Value * 2f * MathF.PI);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * cos, r * sin, z);
    }
}
