using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>
/// The simulation's state for one system (kept in <see cref="ParticleSystem.simulationState"/>):
/// the live particles in one flat array, the emission counters and the system's own random
/// stream. Nothing here allocates once the array has grown to what the system needs.
/// </summary>
internal sealed partial class ParticleEmitter
{
    /// <summary>Longest step of a fast-forward (prewarm, <see cref="ParticleSystem.Simulate"/>), so motion stays smooth.</summary>
    internal const float MaxSubstep = 1f / 30f;
    const float MinDuration = 0.01f;
    const float MinBurstInterval = 0.001f;

    readonly ParticleSystem _system;
    internal Particle[] particles = new Particle[16];
    internal int count;

    RandomStream _rng;
    float _rateAccumulator;
    float _distanceAccumulator;
    int[] _burstFired = Array.Empty<int>();
    float _delayLeft;
    float _noiseScroll;
    N.Vector3 _noiseOffset;
    N.Vector3 _lastEmitterPosition;
    bool _hasLastPosition;
    float _stepSeconds;
    Warning _warned;

    /// <summary>Set by the simulator's pause, so the next play resumes instead of starting over.</summary>
    internal bool paused;

    internal ParticleEmitter(ParticleSystem system)
    {
        _system = system;
        // A system that emits before it ever played has no run seed yet.
        Reseed(system.currentSeed != 0 ? system.currentSeed
            : system.useAutoRandomSeed ? (uint)Random.Range(1, int.MaxValue) : system.randomSeed);
    }

    internal ParticleSystem system => _system;

    /// <summary>A fresh run: new random stream, bursts and counters from the start; live particles stay.</summary>
    internal void Restart()
    {
        Reseed(_system.currentSeed);
        _rateAccumulator = 0f;
        _distanceAccumulator = 0f;
        Array.Clear(_burstFired);
        _hasLastPosition = false;
        _noiseScroll = 0f;
        var delay = _system.main.startDelay;
        _delayLeft = MathF.Max(0f, Finite(delay.Evaluate(0f, _rng.NextFloat())));
    }

    void Reseed(uint seed)
    {
        _rng = new RandomStream(unchecked((int)seed));
        // The noise field differs per seed; the offset keeps samples away from the lattice origin.
        _noiseOffset = new N.Vector3(_rng.Range(-500f, 500f), _rng.Range(-500f, 500f), _rng.Range(-500f, 500f));
    }

    internal void Clear() => count = 0;

    /// <summary>Fast-forwards one full cycle, as a looping system that had already been playing.</summary>
    internal void Prewarm()
    {
        _delayLeft = 0f;
        float total = SafeDuration();
        while (total > 0f)
        {
            float step = MathF.Min(total, MaxSubstep);
            Advance(step, true);
            total -= step;
        }
    }

    /// <summary>Fast-forwards by <paramref name="seconds"/> in short steps.</summary>
    internal void FastForward(float seconds, bool emit)
    {
        while (seconds > 0f)
        {
            float step = MathF.Min(seconds, MaxSubstep);
            Advance(step, emit);
            seconds -= step;
        }
    }

    /// <summary>One step of <paramref name="dt"/> simulated seconds: particles age and move, then the emitter emits.</summary>
    internal void Advance(float dt, bool emit)
    {
        if (!(dt > 0f)) return;
        _stepSeconds = dt;
        var frame = EmitterFrame.Of(_system, ParticleSimulation.gravityInWorld);
        int max = MaxParticles();
        if (count > max) count = max;
        UpdateParticles(dt, in frame);
        if (emit) EmitOverTime(dt, in frame);
        _lastEmitterPosition = frame.position;
        _hasLastPosition = true;
        if (_system.isPlaying && !_system.isEmitting && count == 0) _system.Finish();
    }

    /// <summary>Emits <paramref name="n"/> particles at once, at the emitter's current place.</summary>
    internal void EmitNow(int n)
    {
        var frame = EmitterFrame.Of(_system, ParticleSimulation.gravityInWorld);
        _stepSeconds = 0f;
        float sysT = _system.time / SafeDuration();
        for (int i = 0; i < n; i++)
            if (!Spawn(0f, sysT, in frame)) break;
    }

    void EmitOverTime(float dt, in EmitterFrame frame)
    {
        if (_delayLeft > 0f)
        {
            float used = MathF.Min(dt, _delayLeft);
            _delayLeft -= used;
            dt -= used;
            if (dt <= 0f) return;
        }
        var emission = _system.emission;
        float duration = SafeDuration();
        bool loop = _system.main.loop;
        float t = Mathf.Clamp(_system.time, 0f, duration);
        float remaining = dt;
        SyncBursts(emission);
        // A step can pass the end of the cycle, even several short cycles; the count bounds a pathological one.
        for (int guard = 0; remaining > 0f && guard < 10000; guard++)
        {
            float end = t + remaining;
            if (end < duration)
            {
                if (emission.enabled) EmitSegment(emission, t, end, 0f, duration, in frame);
                t = end;
                break;
            }
            float seg = duration - t;
            remaining -= seg;
            if (emission.enabled) EmitSegment(emission, t, duration, remaining, duration, in frame);
            if (!loop)
            {
                t = duration;
                _system.EndEmission();
                break;
            }
            t = 0f;
            Array.Clear(_burstFired);
        }
        _system.time = t;

        if (emission.enabled && _system.isEmitting && _hasLastPosition)
        {
            float perUnit = MathF.Max(0f, Finite(emission.rateOverDistance.Evaluate(t / duration, _rng.NextFloat())));
            if (perUnit > 0f)
            {
                float moved = N.Vector3.Distance(frame.position, _lastEmitterPosition);
                _distanceAccumulator += perUnit * moved;
                int n = (int)_distanceAccumulator;
                _distanceAccumulator -= n;
                for (int k = 0; k < n; k++)
                    if (!Spawn(dt * (n - k - 0.5f) / n, t / duration, in frame)) break;
            }
        }
    }

    /// <summary>
    /// Emission over the cycle times [<paramref name="t0"/>, <paramref name="t1"/>), with
    /// <paramref name="after"/> seconds of the step still to come: a particle born at time b
    /// is already (t1 − b + after) seconds old when the step ends.
    /// </summary>
    void EmitSegment(EmissionModule emission, float t0, float t1, float after, float duration, in EmitterFrame frame)
    {
        float sysT = t0 / duration;
        float rate = MathF.Max(0f, Finite(emission.rateOverTime.Evaluate(sysT, _rng.NextFloat())));
        if (rate > 0f)
        {
            float acc0 = _rateAccumulator;
            float acc1 = acc0 + rate * (t1 - t0);
            int n = (int)acc1;
            _rateAccumulator = acc1 - n;
            for (int k = 0; k < n; k++)
            {
                float birth = t0 + (k + 1 - acc0) / rate;
                if (!Spawn(MathF.Max(0f, t1 - birth) + after, birth / duration, in frame)) break;
            }
        }

        var bursts = emission.bursts;
        for (int i = 0; i < bursts.Count && i < _burstFired.Length; i++)
        {
            var burst = bursts[i];
            if (burst == null) { Warn(Warning.NullBurst, "a burst in the list is null; it is skipped"); continue; }
            float interval = burst.repeatInterval;
            if (!(interval >= MinBurstInterval))
            {
                if (burst.cycleCount != 1 && !Warned(Warning.BurstInterval))
                    Warn(Warning.BurstInterval, $"burst repeat interval {interval} is too short; using {MinBurstInterval} s");
                interval = MinBurstInterval;
            }
            while (burst.cycleCount <= 0 || _burstFired[i] < burst.cycleCount)
            {
                float at = burst.time + _burstFired[i] * interval;
                if (!(at < t1)) break;
                _burstFired[i]++;
                bool fires = burst.probability >= 1f || _rng.NextFloat() < burst.probability;
                if (!fires) continue;
                float offset = t1 - MathF.Max(at, t0) + after;
                int n = (int)MathF.Round(MathF.Max(0f, Finite(burst.count.Evaluate(at / duration, _rng.NextFloat()))));
                for (int k = 0; k < n; k++)
                    if (!Spawn(offset, at / duration, in frame)) break;
            }
        }
    }

    void SyncBursts(EmissionModule emission)
    {
        int n = emission.bursts?.Count ?? 0;
        if (_burstFired.Length != n) Array.Resize(ref _burstFired, n);
        if (emission.bursts == null) { Warn(Warning.NullBurst, "the burst list is null"); emission.bursts = new List<Burst>(); }
    }

    /// <summary>Adds one particle born <paramref name="ageOffset"/> seconds before the end of the step; false when the system is full.</summary>
    bool Spawn(float ageOffset, float sysT, in EmitterFrame frame)
    {
        if (count >= MaxParticles()) return false;
        var main = _system.main;
        float lifetime = Finite(main.startLifetime.Evaluate(sysT, _rng.NextFloat()));
        if (!(lifetime > 0f) || ageOffset >= lifetime) return true;
        if (count == particles.Length) Grow();
        ref var p = ref particles[count++];

        N.Vector3 point, dir;
        var shape = _system.shape;
        if (shape.enabled)
        {
            ParticleShapes.Sample(shape, ref _rng, out point, out dir);
            point = N.Vector3.Transform(point * shape.scale.ToNumerics(), frame.shapeRotation) + shape.position.ToNumerics();
            dir = N.Vector3.Transform(dir, frame.shapeRotation);
            if (shape.randomPositionAmount != 0f) point += ParticleShapes.UnitVector(ref _rng) * (shape.randomPositionAmount * _rng.NextFloat());
            if (shape.sphericalDirectionAmount != 0f && point.LengthSquared() > 1e-12f)
                dir = N.Vector3.Lerp(dir, N.Vector3.Normalize(point), Mathf.Clamp01(shape.sphericalDirectionAmount));
            if (shape.randomDirectionAmount != 0f)
                dir = N.Vector3.Lerp(dir, ParticleShapes.UnitVector(ref _rng), Mathf.Clamp01(shape.randomDirectionAmount));
            dir = dir.LengthSquared() > 1e-12f ? N.Vector3.Normalize(dir) : N.Vector3.UnitZ;
        }
        else
        {
            point = N.Vector3.Zero;
            dir = N.Vector3.UnitZ;
        }

        float speed = Finite(main.startSpeed.Evaluate(sysT, _rng.NextFloat()));
        N.Vector3 size;
        if (main.startSize3D)
            size = new N.Vector3(main.startSizeX.Evaluate(sysT, _rng.NextFloat()), main.startSizeY.Evaluate(sysT, _rng.NextFloat()), main.startSizeZ.Evaluate(sysT, _rng.NextFloat()));
        else
            size = new N.Vector3(main.startSize.Evaluate(sysT, _rng.NextFloat()));
        float rotation = Finite(main.startRotation.Evaluate(sysT, _rng.NextFloat()));
        var color = main.startColor.Evaluate(sysT, _rng.NextFloat());
        uint seed = _rng.NextUInt();

        N.Vector3 position, velocity;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // A moving emitter spreads the step's births along the way it came.
            var origin = frame.position;
            if (_hasLastPosition && _stepSeconds > 0f)
                origin = N.Vector3.Lerp(frame.position, _lastEmitterPosition, Mathf.Clamp01(ageOffset / _stepSeconds));
            position = N.Vector3.Transform(point * frame.shapeScale, frame.rotation) + origin;
            velocity = N.Vector3.Transform(dir, frame.rotation) * speed;
        }
        else
        {
            position = point * frame.shapeToParticle;
            velocity = dir * speed;
        }
        if (shape.enabled && shape.alignToDirection)
        {
            var worldDir = main.simulationSpace == ParticleSystemSimulationSpace.World ? dir : N.Vector3.Transform(dir, frame.rotation);
            if (worldDir.X * worldDir.X + worldDir.Y * worldDir.Y > 1e-12f)
                rotation += MathF.Atan2(worldDir.Y, worldDir.X) * Mathf.Rad2Deg - 90f;
        }

        p.position = Vector3.From(position + velocity * ageOffset);
        p.velocity = Vector3.From(velocity);
        p.totalVelocity = p.velocity;
        p.startSize = Vector3.From(N.Vector3.Max(size, N.Vector3.Zero));
        p.startColor = color;
        p.rotation = rotation;
        p.age = ageOffset;
        p.lifetime = lifetime;
        p.noiseSize = 1f;
        p.randomSeed = seed;
        return true;
    }

    void Grow()
    {
        int max = MaxParticles();
        int next = Math.Min(Math.Max(16, particles.Length * 2), Math.Max(max, 1));
        Array.Resize(ref particles, Math.Max(next, count + 1));
    }

    int MaxParticles()
    {
        int max = _system.main.maxParticles;
        if (max >= 0) return max;
        if (!Warned(Warning.MaxParticles)) Warn(Warning.MaxParticles, $"maxParticles {max} is negative; nothing is emitted");
        return 0;
    }

    internal float SafeDuration()
    {
        float d = _system.main.duration;
        if (d >= MinDuration && float.IsFinite(d)) return d;
        if (!Warned(Warning.Duration)) Warn(Warning.Duration, $"duration {d} is not a usable length; using {MinDuration} s");
        return MinDuration;
    }

    /// <summary>Callers check this before building a message, so a standing problem costs nothing per frame.</summary>
    internal bool Warned(Warning what) => (_warned & what) != 0;

    /// <summary>Logs a problem with the system's settings once, not every frame.</summary>
    internal void Warn(Warning what, string text)
    {
        if (Warned(what)) return;
        _warned |= what;
        Log.Warning($"Particle system '{_system.name}': {text}");
    }

    internal static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>A stable value in [0, 1] per particle and purpose, for curves that blend between two bounds.</summary>
    internal static float Hash01(uint seed, uint salt)
    {
        uint h = seed ^ (salt * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    [Flags]
    internal enum Warning : uint
    {
        Duration = 1,
        MaxParticles = 2,
        BurstInterval = 4,
        NullBurst = 8,
        SimulationSpeed = 16,
        Tiles = 32,
        RenderMode = 64,
        SimulateSeconds = 128,
    }
}
