using System.Numerics;

namespace Blockwell.Engine;

/// A burst of particles: each time the component is enabled (and so when its object is created) it sends
/// out count particles from the object's position, which fly under gravity in game time and vanish after
/// their lifetime. The window draws them as camera-facing squares with the material, whose texture scale and
/// offset choose the part of the texture each particle shows.
public sealed class ParticleSystem : Component, IParticleDrawable
{
    /// Particles in a burst.
    [ContentRange(0, 10000)] public int count = 12;
    /// Starting speed in units per second.
    [ContentRange(-1e4, 1e4)] public float speed = 2f;
    /// Edge length of a particle in units.
    [ContentRange(0, 1e4)] public float size = 0.15f;
    /// Seconds of game time a particle lives.
    [ContentRange(0, 3600)] public float lifetime = 1f;
    /// Downward acceleration of the particles in units per second squared.
    [ContentRange(-1e4, 1e4)] public float gravity = 9.81f;
    /// Half-angle in degrees of the cone around direction into which particles leave (180: every way).
    [ContentRange(0, 360)] public float spread = 180f;
    /// Axis of the cone, in the object's space.
    [ContentRange(-1e6, 1e6)] public Vector3 direction = Vector3.UnitY;
    /// Particles start within this distance of the object's position.
    [ContentRange(0, 1e4)] public float radius;
    /// How much speed, size and lifetime vary between particles, as a share of their value (0 to 1).
    [ContentRange(0, 10)] public float variation = 0.3f;
    /// Particles shrink to nothing over their life.
    public bool shrink = true;
    /// Colour every particle is tinted with.
    public Color color = Color.White;
    /// Whether enabling the component sends out a burst.
    public bool playOnEnable = true;
    /// The material each particle is drawn with.
    public Material? material;

    Particle[] _particles = Array.Empty<Particle>();
    ParticleView[] _views = Array.Empty<ParticleView>();
    int _live;

    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
    }

    /// The material the window draws the particles with.
    public Material? DrawMaterial => material;

    /// The particles alive now, as the window draws them.
    public ReadOnlySpan<ParticleView> LiveParticles => _views.AsSpan(0, _live);

    /// Particles alive now.
    public int LiveCount => _live;

    /// Whether any particle is alive.
    public bool IsPlaying => _live > 0;

    /// Sends out a burst of count particles.
    public void Play() => Emit(count);

    /// Sends out n particles from where the object stands now.
    public void Emit(int n)
    {
        if (n <= 0) return;
        Reserve(_live + n);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Transform(direction, rotation)) : Vector3.UnitY;
        float cosSpread = MathF.Cos(Math.Clamp(spread, 0f, 180f) * Angles.Deg2Rad);
        float vary = Math.Clamp(variation, 0f, 1f);
        var random = (Object._host ?? Host.Current)?.ParticleRandom ?? new ParticleRandom();
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[_live];
            p.Position = origin + (radius > 0 ? random.InBall() * radius : Vector3.Zero);
            p.Velocity = random.InCone(axis, cosSpread) * (speed * (1 - vary * random.Next01()));
            p.Life = MathF.Max(lifetime * (1 - vary * random.Next01()), 0);
            p.Size = size * (1 - vary * random.Next01());
            p.Age = 0;
            _views[_live] = new ParticleView { position = p.Position, size = p.Size, color = color };
            _live++;
        }
    }

    /// Removes every particle at once.
    public void Clear() => _live = 0;

    void Reserve(int n)
    {
        if (_particles.Length >= n) return;
        int cap = Math.Max(n, _particles.Length * 2);
        Array.Resize(ref _particles, cap);
        Array.Resize(ref _views, cap);
    }

    /// Advances the particles by dt seconds of game time (nothing changes at dt 0).
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var fall = new Vector3(0, -gravity * dt, 0);
        for (int i = 0; i < _live;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Swap the last live particle into this slot.
                _live--;
                _particles[i] = _particles[_live];
                _views[i] = _views[_live];
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            ref var v = ref _views[i];
            v.position = p.Position;
            v.size = shrink ? p.Size * (1 - p.Age / p.Life) : p.Size;
            v.color = color;
            i++;
        }
    }

    protected override void OnEnable()
    {
        _live = 0;
        if (playOnEnable) Play();
    }

    protected override void OnUpdate() => Simulate(Time.Delta);

    protected override void OnDisable() => _live = 0;
}
