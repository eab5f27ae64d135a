/*
 * Simulates short-lived sprites on the CPU and queues them for drawing. Play starts a run and
 * fires the burst, Update adds the steady rate, ends or loops the run, then ages and moves the
 * particles, and Render only reads the result. Emission and simulation share one array whose first
 * alive slots are the living particles; slots after them hold stale data. Positions are in world
 * space, so particles already out do not follow the object when it moves.
 */
using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// A small CPU particle emitter: bursts and/or a steady rate, particles fly out with a random
/// speed, fall under gravity, shrink and fade. Particles live in a fixed array (no allocation
/// per frame).
/// </summary>
public sealed class ParticleSystem : Component, IRenderable
{
    public string sprite = "spark";
    public int maxParticles = 64;
    public int burstCount = 20;
    public float ratePerSecond;
    public float duration = 0.5f;
    public bool playOnAwake = true;
    public bool loop;
    public float lifetimeMin = 0.3f, lifetimeMax = 0.7f;
    public float speedMin = 1f, speedMax = 3f;
    public float startSize = 0.2f, endSize = 0.02f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public Vector2 gravity = new(0, -3f);
    /// <summary>Spread of emission directions in degrees around <see cref="direction"/> (360 = all round).</summary>
    public float spread = 360f;
    public float direction = 90f;
    public int sortingOrder = 10;
    /// <summary>Destroy the object when the emission is over and every particle is gone.</summary>
    public bool destroyWhenDone = true;

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private float elapsed;
    /// <summary>
    /// Fraction of a particle still owed by the steady rate, carried from frame to frame.
    /// </summary>
    private float rateAcc;
    private bool playing;

    private struct Particle
    {
        public Vector2 P, V;
        public float Age, Life;
    }

    public int AliveCount => alive;

    // Particles are plain values and the array is refilled from its start: a burst can play again from a pool.
    protected internal override bool Replayable => true;

    protected internal override void CopyPlainFields(Component template)
    {
        var t = (ParticleSystem)template;
        (sprite, maxParticles, burstCount, ratePerSecond, duration, playOnAwake, loop) =
            (t.sprite, t.maxParticles, t.burstCount, t.ratePerSecond, t.duration, t.playOnAwake, t.loop);
        (lifetimeMin, lifetimeMax, speedMin, speedMax, startSize, endSize) = (t.lifetimeMin, t.lifetimeMax, t.speedMin, t.speedMax, t.startSize, t.endSize);
        (startColor, endColor, gravity, spread, direction, sortingOrder, destroyWhenDone) =
            (t.startColor, t.endColor, t.gravity, t.spread, t.direction, t.sortingOrder, t.destroyWhenDone);
        (alive, elapsed, rateAcc, playing) = (t.alive, t.elapsed, t.rateAcc, t.playing);
    }

    protected internal override void Awake()
    {
        // At least one slot even when maxParticles is zero or negative; an array of the right
        // length is kept, so a replay does not allocate.
        if (particles.Length != Math.Max(1, maxParticles)) particles = new Particle[Math.Max(1, maxParticles)];
        if (playOnAwake) Play();
    }

    /// <summary>
    /// Living particles stay, and the burst is added after them as far as there is room.
    /// </summary>
    public void Play()
    {
        playing = true;
        elapsed = 0;
        Emit(burstCount);
    }

    public void Stop() => playing = false;

    public void Emit(int count)
    {
        if (particles.Length == 0) particles = new Particle[Math.Max(1, maxParticles)];
        var origin = new Vector2(transform.position.X, transform.position.Y);
        // A full array silently drops the rest of the request; living particles are not
        // overwritten.
        for (var i = 0; i < count && alive < particles.Length; i++)
        {
            // With direction 90 and spread 360, an Rng.Value of 0.25 gives 90 - 90 = 0 degrees,
            // along +x.
            var a = (direction + (Rng.Value - 0.5f) * spread) * Mathx.Deg2Rad;
            var sp = Rng.Range(speedMin, speedMax);
            particles[alive++] = new Particle
            {
                P = origin,
                V = new Vector2(MathF.Cos(a), MathF.Sin(a)) * sp,
                Life = Rng.Range(lifetimeMin, lifetimeMax),
            };
        }
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        elapsed += dt;
        if (playing && ratePerSecond > 0)
        {
            rateAcc += ratePerSecond * dt;
            // At 30 per second and dt 0.02 the sum goes 0.6, then 1.2: one particle is emitted and
            // 0.2 stays.
            var n = (int)rateAcc;
            rateAcc -= n;
            Emit(n);
        }
        if (playing && elapsed >= duration)
        {
            if (loop) { elapsed = 0; Emit(burstCount); }
            else playing = false;
        }
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last living particle fills the gap, and i steps back so that it is updated
                // this frame too. Order in the array is therefore not kept.
                particles[i--] = particles[--alive];
                continue;
            }
            p.V += gravity * dt;
            p.P += p.V * dt;
        }
        // After Stop the object stays until its last particle has died.
        if (!playing && alive == 0 && destroyWhenDone) GameObject.Destroy(gameObject);
    }

    public void Render(DrawList list)
    {
        Visuals.Effective(gameObject, out _, out var vscale, out var alpha, out var tint);
        var z = transform.position.Z;
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            // Update removes particles once Age reaches Life, so for those it leaves t is below 1
            // and the unclamped lerp does not overshoot endSize.
            var t = p.Age / p.Life;
            var size = Mathx.LerpUnclamped(startSize, endSize, t) * vscale;
            var c = Color.Lerp(startColor, endColor, t) * tint;
            list.WorldSprite(sprite, new Vector3(p.P, z), new Vector2(size, size), 0, c.WithAlpha(c.A * alpha), sortingOrder);
        }
    }
}
