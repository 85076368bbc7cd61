/*
 * Advances a system's live particles by one step and holds the emitter transform that the step
 * works from. Advance builds one EmitterFrame, hands it to UpdateParticles, and only then emits,
 * so a newborn, which Spawn has already aged to the end of the step, is not aged twice. The live
 * particles are the first count entries of the shared array, and the update lowers count as they
 * die. Curves with two bounds are blended by a hash of the particle's seed, which gives the same
 * blend at each step without storing it.
 */
using N = System.Numerics;

namespace Zentrova.Engine;

internal sealed partial class ParticleEmitter
{
    // Salts of the per-particle blends, so each curve between two bounds picks its own stable value.
    internal const uint SaltGravity = 1, SaltVelocityX = 2, SaltVelocityY = 3, SaltVelocityZ = 4, SaltSpeed = 5,
        SaltNoise = 6, SaltRotation = 7, SaltColor = 8, SaltSizeX = 9, SaltSizeY = 10, SaltSizeZ = 11,
        SaltFrame = 12, SaltStartFrame = 13, SaltNoiseAmount = 14;

    // Noise at the default frequency keeps its strength as set when damping scales it.
    const float DampingReferenceFrequency = 0.5f;

    /// <summary>Ages every particle by <paramref name="dt"/>, retires the dead (last one moved into the gap) and moves the rest.</summary>
    void UpdateParticles(float dt, in EmitterFrame frame)
    {
        var noise = _system.noise;
        // Runs before the empty check so the noise field keeps scrolling while nothing is alive.
        // The scroll is shared by the whole system, hence the fixed blend of 0.5; Finite matters
        // because a NaN would stay in the running sum.
        if (noise.enabled) _noiseScroll += Finite(noise.scrollSpeed.Evaluate(_system.time / SafeDuration(), 0.5f)) * dt;
        if (count == 0) return;

        var main = _system.main;
        float sysT = _system.time / SafeDuration();
        var gravityModifier = main.gravityModifier;
        // Only a constant zero can be skipped for the whole step; a curve has to be evaluated per
        // particle.
        bool gravityOn = gravityModifier.mode != ParticleSystemCurveMode.Constant || gravityModifier.constantMax != 0f;
        var gravityStep = frame.gravity * dt;

        var vol = _system.velocityOverLifetime;
        bool volOn = vol.enabled;
        bool volFromLocal = vol.space == ParticleSystemSimulationSpace.Local;
        bool volConvert = vol.space != main.simulationSpace;

        var rol = _system.rotationOverLifetime;
        bool rolOn = rol.enabled;

        bool noiseOn = noise.enabled;
        float frequency = Finite(noise.frequency);
        // With damping, frequency 1 doubles the positional push and 0.25 halves it. Rotation and
        // size noise do not take this gain.
        float noiseGain = noise.damping ? frequency / DampingReferenceFrequency : 1f;
        int octaves = Math.Clamp(noise.octaveCount, 1, 8);
        float octaveGain = Finite(noise.octaveMultiplier), octaveScale = Finite(noise.octaveScale);
        bool separate = noise.separateAxes;
        var strengthX = noise.strengthX;
        var strengthY = separate ? noise.strengthY : strengthX;
        var strengthZ = separate ? noise.strengthZ : strengthX;
        var offset = _noiseOffset + new N.Vector3(0f, 0f, _noiseScroll);

        var list = particles;
        int i = 0;
        while (i < count)
        {
            ref var p = ref list[i];
            p.age += dt;
            // Written as a negation so that a NaN age or lifetime also retires the particle.
            // Survivors have t below 1.
            if (!(p.age < p.lifetime))
            {
                // i stays put because the particle moved in has not been updated yet: with count 5
                // and i 1, slot 4 lands in slot 1, count becomes 4 and slot 1 is visited again.
                // Array order is therefore not birth order.
                list[i] = list[--count];
                continue;
            }
            float t = p.age / p.lifetime;
            uint seed = p.randomSeed;
            var velocity = p.velocity.ToNumerics();
            if (gravityOn)
            {
                velocity += gravityStep * gravityModifier.Evaluate(sysT, Hash01(seed, SaltGravity));
                // Gravity is written back and so builds up from step to step; the velocity module
                // and noise below change only this step's move.
                p.velocity = Vector3.From(velocity);
            }

            var move = velocity;
            if (volOn)
            {
                var add = new N.Vector3(
                    vol.x.Evaluate(t, Hash01(seed, SaltVelocityX)),
                    vol.y.Evaluate(t, Hash01(seed, SaltVelocityY)),
                    vol.z.Evaluate(t, Hash01(seed, SaltVelocityZ)));
                if (volConvert) add = frame.ConvertDirection(add, volFromLocal);
                // The speed modifier scales the particle's own velocity too, but not the noise,
                // which is added later.
                move = (move + add) * vol.speedModifier.Evaluate(t, Hash01(seed, SaltSpeed));
            }

            if (noiseOn)
            {
                float blend = Hash01(seed, SaltNoise);
                float sx = strengthX.Evaluate(t, blend), sy = strengthY.Evaluate(t, blend), sz = strengthZ.Evaluate(t, blend);
                float nx = 0f, ny = 0f, nz = 0f;
                // When the three strengths are zero the costly sampling is skipped, and nx and ny
                // stay 0, so noise leaves rotation and size alone as well.
                if (sx != 0f || sy != 0f || sz != 0f)
                {
                    var q = p.position.ToNumerics() * frequency + offset;
                    SmoothNoise.Fractal3(q.X, q.Y, q.Z, octaves, octaveGain, octaveScale, out nx, out ny, out nz);
                }
                float amountBlend = Hash01(seed, SaltNoiseAmount);
                float positionAmount = noise.positionAmount.Evaluate(t, amountBlend);
                move += new N.Vector3(nx * sx, ny * sy, nz * sz) * (positionAmount * noiseGain);
                float rotationAmount = noise.rotationAmount.Evaluate(t, amountBlend);
                if (rotationAmount != 0f) p.rotation += nx * rotationAmount * dt;
                float sizeAmount = noise.sizeAmount.Evaluate(t, amountBlend);
                // Computed afresh from 1 each step rather than accumulated: ny 0.5 with amount 0.4
                // gives 1.2, and a negative result stops at 0.
                p.noiseSize = sizeAmount != 0f ? MathF.Max(0f, 1f + ny * sizeAmount) : 1f;
            }

            p.position = Vector3.From(p.position.ToNumerics() + move * dt);
            p.totalVelocity = Vector3.From(move);
            if (rolOn) p.rotation += rol.z.Evaluate(t, Hash01(seed, SaltRotation)) * dt;
            i++;
        }
    }
}

/// <summary>The emitter's transform for one step, read once and shared by every particle.</summary>
internal readonly struct EmitterFrame
{
    public readonly N.Vector3 position;
    public readonly N.Quaternion rotation;
    /// <summary>Scale that sizes and local-space positions take (by the system's scaling mode).</summary>
    public readonly N.Vector3 particleScale;
    /// <summary>Scale that the emitter shape takes.</summary>
    public readonly N.Vector3 shapeScale;
    /// <summary>Shape scale over particle scale: a local-space birth point is stored pre-multiplied by this.</summary>
    public readonly N.Vector3 shapeToParticle;
    public readonly N.Quaternion shapeRotation;
    /// <summary>Gravity in simulation space, before the gravity modifier.</summary>
    public readonly N.Vector3 gravity;

    EmitterFrame(ParticleSystem system, N.Vector3 worldGravity)
    {
        var tr = system.transform;
        var m = tr.localToWorldMatrix;
        position = m.Translation;
        rotation = tr.rotation;
        var lossy = tr.lossyScale.ToNumerics();
        var local = tr.localScale.ToNumerics();
        (particleScale, shapeScale) = system.main.scalingMode switch
        {
            ParticleSystemScalingMode.Local => (local, local),
            ParticleSystemScalingMode.Shape => (N.Vector3.One, lossy),
            _ => (lossy, lossy),
        };
        // Differs from 1 only in Shape mode or on an axis of zero scale. With a lossy scale of 3
        // in Shape mode, a birth point at 2 is stored as 6, since toWorld then applies no scale.
        shapeToParticle = SafeDivide(shapeScale, particleScale);
        shapeRotation = Rotation.FromEuler(system.shape.rotation);
        // Undoes rotation first and scale second, the reverse of toWorld, so the drawn
        // acceleration matches world gravity: at scale 2, -981 becomes -490.5.
        gravity = system.main.simulationSpace == ParticleSystemSimulationSpace.World
            ? worldGravity
            : SafeDivide(N.Vector3.Transform(worldGravity, N.Quaternion.Inverse(rotation)), particleScale);
    }

    public static EmitterFrame Of(ParticleSystem system, N.Vector3 worldGravity) => new(system, worldGravity);

    /// <summary>Emitter space to world space, for local-space particles.</summary>
    public N.Matrix4x4 toWorld =>
        N.Matrix4x4.CreateScale(particleScale) * N.Matrix4x4.CreateFromQuaternion(rotation) * N.Matrix4x4.CreateTranslation(position);

    /// <summary>A velocity from the emitter's space into world space, or back.</summary>
    public N.Vector3 ConvertDirection(N.Vector3 v, bool fromLocal) => fromLocal
        ? N.Vector3.Transform(v, rotation)
        : SafeDivide(N.Vector3.Transform(v, N.Quaternion.Inverse(rotation)), particleScale);

    /// <summary>
    /// An axis of zero scale yields 0 instead of an infinity or NaN, which would otherwise spread
    /// into stored positions and velocities.
    /// </summary>
    static N.Vector3 SafeDivide(N.Vector3 a, N.Vector3 b) => new(
        b.X != 0f ? a.X / b.X : 0f,
        b.Y != 0f ? a.Y / b.Y : 0f,
        b.Z != 0f ? a.Z / b.Z : 0f);
}
