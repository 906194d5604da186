/*
 * Emits, moves and retires particles held in one array, and offers their current look and bounds
 * for drawing. Play starts a cycle; Update then calls Simulate, which fires due bursts and the
 * steady stream through Emit, EmitAt and Spawn, and afterwards ages and moves the live particles.
 * When emission has ended and the last particle dies, Simulate also ends playback. The presets
 * only assign properties: they do not start playback, and properties they leave out keep their
 * values.
 */
using System.Numerics;

namespace TunnelRun.Engine;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone }

/// <summary>A number of particles emitted at a time after the start of a cycle.</summary>
public struct ParticleBurst
{
    /// <summary>
    /// Seconds from the start of the cycle, compared with the system's _time.
    /// </summary>
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// A particle emitter drawn as camera-facing quads: a stream (rate over time) and bursts, each
/// particle with a start colour, size, speed and lifetime, fading out and optionally growing.
/// Runs on game time. The storage is a fixed pool, so emitting does not allocate.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        /// <summary>
        /// Positions and velocities are in world space: Spawn applies the emitter's rotation and
        /// origin once, so moving the emitter later does not drag live particles along.
        /// </summary>
        public Vector3 position, velocity;
        public Color color;
        public float size, age, lifetime, rotation;
    }

    /// <summary>
    /// The live particles fill slots 0 to _count - 1; slots beyond hold stale data. Removal moves
    /// the last one into the gap, so the order is not by age.
    /// </summary>
    Particle[] _particles = new Particle[64];
    int _count;
    /// <summary>
    /// _emitAccumulator carries the fraction of a particle that the stream still owes from one step
    /// to the next.
    /// </summary>
    float _time, _emitAccumulator;
    int _nextBurst;
    /// <summary>
    /// Both true means emitting; _playing alone means emission has ended and the remaining
    /// particles are living out their time.
    /// </summary>
    bool _playing, _emitting;
    /// <summary>
    /// The fixed seed makes a system repeat the same sequence on each run unless SetSeed is called.
    /// </summary>
    System.Random _rng = new(1);

    public bool playOnAwake { get; set; } = true;
    public bool loop { get; set; } = true;
    public float duration { get; set; } = 5f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>A second colour: each particle's start colour is picked between the two.</summary>
    public Color? startColorAlt { get; set; }
    public float startSize { get; set; } = 0.2f;
    public float startSizeRandom { get; set; }
    public float startLifetime { get; set; } = 1f;
    public float startLifetimeRandom { get; set; }
    public float startSpeed { get; set; } = 1f;
    public float startSpeedRandom { get; set; }
    public float gravityModifier { get; set; }
    public float drag { get; set; }
    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float endSizeMultiplier { get; set; } = 1f;
    public bool fadeOut { get; set; } = true;
    public float rateOverTime { get; set; } = 10f;
    /// <summary>
    /// Keep these in ascending time order: Simulate stops at the first entry not yet due, so an
    /// earlier time placed after it has to wait.
    /// </summary>
    public ParticleBurst[] bursts { get; set; } = Array.Empty<ParticleBurst>();
    public ParticleShape shape { get; set; } = ParticleShape.Sphere;
    public float shapeRadius { get; set; } = 0.1f;
    public float coneAngle { get; set; } = 25f;
    public int maxParticles { get; set; } = 1000;
    public bool useWorldSpace { get; set; } = true;
    public Texture2D? texture { get; set; }
    /// <summary>Additive blending (sparkles, fire) instead of alpha blending (dust, smoke).</summary>
    public bool additive { get; set; }

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    public float time => _time;
    /// <summary>
    /// A view into the pool, not a copy. Use it before the next Simulate or emit call, which may
    /// move particles or replace the array.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void SetSeed(int seed) => _rng = new System.Random(seed);

    protected override void Awake() { if (playOnAwake) Play(); }

    public void Play()
    {
        // Calling Play during playback keeps the clock, so bursts already fired do not fire again.
        // Restart clears _playing first to force this reset.
        if (!_playing) { _time = 0f; _nextBurst = 0; _emitAccumulator = 0f; }
        _playing = true; _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        // Without clear, _playing stays true until Simulate sees the last particle die.
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
    }

    public void Clear() => _count = 0;
    public void Pause() => _playing = false;

    /// <summary>Clears and plays again from the start (a fresh burst).</summary>
    public void Restart() { Clear(); _playing = false; Play(); }

    public void Emit(int count) => EmitAt(count, EmitterPosition, startColor);

    /// <summary>Emits particles at a world point with a colour (a copy of the effect at a point).</summary>
    public void EmitAt(int count, Vector3 worldPosition, Color color)
    {
        // Works whether or not the system is playing. A count of zero or less does nothing, and
        // particles beyond maxParticles are dropped in Spawn.
        for (int i = 0; i < count; i++) Spawn(worldPosition, color);
    }

    Vector3 EmitterPosition => transform.position;

    /// <summary>
    /// Even spread from -spread up to spread: a draw of 0.75 with spread 0.5 gives (1.5 - 1) * 0.5
    /// = 0.25. A zero spread takes no draw, so setting one changes the sequence that follows.
    /// </summary>
    float Rand(float spread) => spread == 0f ? 0f : ((float)_rng.NextDouble() * 2f - 1f) * spread;

    void Spawn(Vector3 origin, Color baseColor)
    {
        if (_count >= maxParticles) return;
        // The pool doubles when full, capped at the limit: with the default 1000 it goes 64, 128,
        // 256, 512, 1000. Only these steps allocate.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
        var dir = RandomDirection();
        // The offset lies along the flight direction, so particles start within shapeRadius and
        // move outwards.
        var offset = shape == ParticleShape.Point ? Vector3.Zero : dir * shapeRadius * (float)_rng.NextDouble();
        var rot = transform.rotation;
        var worldDir = Vector3.Transform(dir, rot);
        // The alternative colour also mixes into a colour passed to EmitAt, not only into
        // startColor.
        var col = startColorAlt is { } alt ? Color.Lerp(baseColor, alt, (float)_rng.NextDouble()) : baseColor;
        // The lower limits matter: speed cannot turn negative and reverse the direction, and a
        // lifetime of at least 0.01 keeps the division in Appearance valid.
        _particles[_count++] = new Particle
        {
            position = origin + Vector3.Transform(offset, rot),
            velocity = worldDir * MathF.Max(0f, startSpeed + Rand(startSpeedRandom)),
            color = col,
            size = MathF.Max(0.001f, startSize + Rand(startSizeRandom)),
            lifetime = MathF.Max(0.01f, startLifetime + Rand(startLifetimeRandom)),
            rotation = (float)_rng.NextDouble() * 360f,
        };
    }

    /// <summary>
    /// Returns a unit vector in the emitter's local space; Spawn rotates it into the world.
    /// </summary>
    Vector3 RandomDirection()
    {
        switch (shape)
        {
            case ParticleShape.Cone:
            {
                // The tilt away from local +Z, from 0 to coneAngle, so coneAngle is half the
                // cone's full opening. phi then turns it around that axis.
                float a = (float)_rng.NextDouble() * coneAngle * Mathf.Deg2Rad;
                float phi = (float)_rng.NextDouble() * MathF.Tau;
                return new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
            }
            default:
            {
                Vector3 v;
                // Draws points in a cube until one falls inside the unit ball, so that directions
                // are even and do not favour the corners. Tiny vectors are rejected because they
                // cannot be normalised reliably.
                do v = new Vector3(Rand(1f), Rand(1f), Rand(1f)); while (v.LengthSquared() is > 1f or < 1e-6f);
                v = Vector3.Normalize(v);
                if (shape == ParticleShape.Hemisphere && v.Y < 0) v.Y = -v.Y;
                // A point source sprays upwards: Y is made positive and raised by 0.5, so even a
                // level (1, 0, 0) becomes about (0.89, 0.45, 0).
                return shape == ParticleShape.Point ? Vector3.Normalize(new Vector3(v.X, MathF.Abs(v.Y) + 0.5f, v.Z)) : v;
            }
        }
    }

    protected override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the emitter and its particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        // With game time stopped, nothing is emitted, aged or moved.
        if (dt <= 0f) return;
        if (_playing && _emitting)
        {
            _time += dt;
            var bs = bursts;
            // A loop, since one long step can pass several burst times.
            while (_nextBurst < bs.Length && bs[_nextBurst].time <= _time)
            {
                Emit(bs[_nextBurst].count);
                _nextBurst++;
            }
            if (rateOverTime > 0f)
            {
                // At a rate of 100 and a step of 0.016 this adds 1.6: one particle now and 0.6
                // carried, then 2.2 gives two. Without the carry, low rates would never emit.
                _emitAccumulator += dt * rateOverTime;
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                if (n > 0) Emit(n);
            }
            if (_time >= duration)
            {
                // Subtracting keeps the overshoot, so 5.01 with a duration of 5 continues at 0.01
                // and cycles do not drift. Bursts at time 0 fire again on the next step.
                if (loop) { _time -= duration; _nextBurst = 0; }
                else _emitting = false;
            }
        }
        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        // Drag 2 over 0.016 s keeps 0.968 of the velocity. The floor at 0 stops a long step from
        // reversing the motion.
        float damp = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            // The last live particle takes the dead one's slot, and i is not advanced, so the
            // moved particle still gets its own update in this step.
            if (p.age >= p.lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.velocity = (p.velocity + g * dt) * damp;
            p.position += p.velocity * dt;
            i++;
        }
        // Must follow the removal loop, so that playback ends in the same step as the last
        // particle.
        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>Colour and size of a particle now (fade and growth over its life).</summary>
    public void Appearance(in Particle p, out Color color, out float size)
    {
        // t runs from 0 at birth towards 1 at death. Alpha falls slowly at first, with 0.75 left
        // at half life, while size changes linearly.
        float t = p.age / p.lifetime;
        color = p.color;
        if (fadeOut) color.a *= 1f - t * t;
        size = p.size * Mathf.Lerp(1f, endSizeMultiplier, t);
    }

    public override Bounds bounds
    {
        get
        {
            // Starts at the emitter, so its position is included even with no particles. The
            // padding makes room for the quads around the particle centres.
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(_particles[i].position);
            b.Expand(startSize * MathF.Max(1f, endSizeMultiplier));
            return b;
        }
    }
}

/// <summary>Ready-made looks for the game's effects.</summary>
public static class ParticlePresets
{
    /// <summary>Soil thrown up by the shovel; tinted per soil layer through the start colour.</summary>
    public static void DigDust(ParticleSystem ps)
    {
        // With no stream, the 24 particles come from the single burst on the first step. They live
        // 0.5 to 1.1 s, so they outlast the 0.4 s of emission.
        ps.loop = false; ps.duration = 0.4f; ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 24) };
        ps.startColor = new Color(0.45f, 0.33f, 0.2f, 1f); ps.startSize = 0.08f; ps.startSizeRandom = 0.04f;
        ps.startLifetime = 0.8f; ps.startLifetimeRandom = 0.3f; ps.startSpeed = 2f; ps.startSpeedRandom = 1f;
        ps.gravityModifier = 0.8f; ps.shape = ParticleShape.Hemisphere; ps.shapeRadius = 0.1f;
    }

    /// <summary>
    /// Two bursts, 80 at once and 40 after 0.1 s, need more than the initial 64 slots, so the pool
    /// grows to 128. Drag slows the fast start while the quads swell to 2.5 times their size.
    /// </summary>
    public static void Explosion(ParticleSystem ps)
    {
        ps.loop = false; ps.duration = 0.6f; ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 80), new ParticleBurst(0.1f, 40) };
        ps.startColor = new Color(1f, 0.75f, 0.25f, 1f); ps.startColorAlt = new Color(0.9f, 0.25f, 0.05f, 1f);
        ps.startSize = 0.35f; ps.startSizeRandom = 0.15f; ps.startLifetime = 0.9f; ps.startLifetimeRandom = 0.3f;
        ps.startSpeed = 6f; ps.startSpeedRandom = 2f; ps.drag = 2f; ps.endSizeMultiplier = 2.5f; ps.additive = true;
        ps.shape = ParticleShape.Sphere; ps.shapeRadius = 0.3f;
    }

    /// <summary>
    /// Loops at 12 particles a second with a life near 2.5 s, so about 30 are alive at once.
    /// Negative gravity makes them rise, and the cone opens along the object's +Z, so the object's
    /// rotation sets the first direction.
    /// </summary>
    public static void Smoke(ParticleSystem ps)
    {
        ps.loop = true; ps.duration = 2f; ps.rateOverTime = 12f;
        ps.startColor = new Color(0.55f, 0.55f, 0.55f, 0.6f); ps.startSize = 0.4f; ps.startSizeRandom = 0.1f;
        ps.startLifetime = 2.5f; ps.startLifetimeRandom = 0.5f; ps.startSpeed = 0.6f; ps.startSpeedRandom = 0.2f;
        ps.gravityModifier = -0.05f; ps.endSizeMultiplier = 3f; ps.shape = ParticleShape.Cone; ps.coneAngle = 15f;
    }

    /// <summary>Money sparkles: short golden additive flecks.</summary>
    public static void Sparkles(ParticleSystem ps)
    {
        // About 21 flecks are alive at a time: 30 a second, each lasting around 0.7 s.
        ps.loop = true; ps.duration = 1f; ps.rateOverTime = 30f;
        ps.startColor = new Color(1f, 0.9f, 0.3f, 1f); ps.startColorAlt = new Color(1f, 1f, 0.8f, 1f);
        ps.startSize = 0.07f; ps.startSizeRandom = 0.03f; ps.startLifetime = 0.7f; ps.startLifetimeRandom = 0.2f;
        ps.startSpeed = 1.2f; ps.startSpeedRandom = 0.5f; ps.additive = true; ps.shape = ParticleShape.Sphere; ps.shapeRadius = 0.3f;
    }
}
