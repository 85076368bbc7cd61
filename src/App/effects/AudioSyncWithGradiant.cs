using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Drives the UI gradient on its object: its offset, its two-dimensional offset and its
/// rotation (a spin speed, or the angle itself). Up to three tweens run after a beat and
/// share one beat flag: the first to end lets the easing of every aspect resume.
/// </summary>
public class AudioSyncWithGradiant : AudioSpecturmBase
{
    public bool IsSynchronizeOffset;
    public bool IsSynchronizeVerticleHorizontalOffset;
    public bool IsSynchronizeRotation;
    public bool IsSynchronizeTwoColor;
    public bool IsSynchronizeFourColor;
    public float maxGradiant;
    public float minGradiant;
    public Vector2 maxVhOffset;
    public Vector2 minVgOffset;
    public RotationType rotatinType = RotationType.BySpeed;
    public float gradiantRotateMax;
    public float gradiantRotateMin;
    /// <summary>The current spin speed, degrees per second (spinning by speed).</summary>
    public float current;
    /// <summary>The angle a spinning gradient jumps to once it passes 180.</summary>
    public float rotaionVal = -180f;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _offset;
    readonly Tween<Vector2> _vhOffset;
    readonly Tween<float> _rotation;
    bool _rotationIsAngle;
    UIGradient? _gradient;

    public AudioSyncWithGradiant()
    {
        _offset = Tweens.Float(this, v =>
        {
            if (Gradient() is not { } g) return false;
            g.offset = v;
            return true;
        });
        _vhOffset = Tweens.Vec2(this, v =>
        {
            if (Gradient() is not { } g) return false;
            g.offset2 = v;
            return true;
        });
        _rotation = Tweens.Float(this, v =>
        {
            if (!_rotationIsAngle)
            {
                current = v;
                return true;
            }
            if (Gradient() is not { } g) return false;
            g.rotation = v;
            return true;
        });
    }

    public override void OnUpdate()
    {
        if (IsSynchronizeRotation && rotatinType == RotationType.BySpeed)
        {
            if (Gradient() is not { } g) return;
            if (g.direction is UIGradient.Direction.Angle or UIGradient.Direction.Diagonal && g.storedRotation > 180f)
                g.rotation = rotaionVal;
            g.rotation += Time.deltaTime * current;
        }
        base.OnUpdate();
        if (m_IsBeat) return;
        if (!IsSynchronizeOffset && !IsSynchronizeVerticleHorizontalOffset && !IsSynchronizeRotation) return;
        if (Gradient() is not { } gr) return;
        float f = Tweens.Ease(TotalTimeT);
        if (IsSynchronizeOffset) gr.offset = Mathf.Lerp(gr.offset, minGradiant, f);
        if (IsSynchronizeVerticleHorizontalOffset) gr.offset2 = Vector2.Lerp(gr.offset2, minVgOffset, f);
        if (IsSynchronizeRotation)
        {
            if (rotatinType == RotationType.BySpeed) current = Mathf.Lerp(current, gradiantRotateMin, f);
            else gr.rotation = Mathf.Lerp(gr.rotation, gradiantRotateMin, f);
        }
    }

    public override void OnBeat()
    {
        base.OnBeat();
        if (IsSynchronizeOffset)
        {
            RestartRoutine(nameof(UIGradientOffset), UIGradientOffset(maxGradiant));
        }
        if (IsSynchronizeVerticleHorizontalOffset)
        {
            RestartRoutine(nameof(UIGradientVerticleAndHorizontalOffset), UIGradientVerticleAndHorizontalOffset(maxVhOffset));
        }
        if (IsSynchronizeRotation)
        {
            RestartRoutine(nameof(UIGradientRotation), UIGradientRotation(gradiantRotateMax));
        }
    }

    public IEnumerator UIGradientOffset(float target)
    {
        if (!IsSynchronizeOffset) return Cleared();
        return Gradient() is { } g ? _offset.Begin(g.offset, target) : EffectRoutine.None;
    }

    public IEnumerator UIGradientVerticleAndHorizontalOffset(Vector2 target)
    {
        if (!IsSynchronizeVerticleHorizontalOffset) return Cleared();
        return Gradient() is { } g ? _vhOffset.Begin(g.offset2, target) : EffectRoutine.None;
    }

    /// <summary>Spinning by speed tweens the speed; an inherent rotation tweens the angle from its reading.</summary>
    public IEnumerator UIGradientRotation(float target)
    {
        if (!IsSynchronizeRotation) return Cleared();
        _rotationIsAngle = rotatinType == RotationType.Inherent;
        if (!_rotationIsAngle) return _rotation.Begin(current, target);
        return Gradient() is { } g ? _rotation.Begin(g.rotation, target) : EffectRoutine.None;
    }

    /// <summary>A tween whose aspect is switched off ends at once and clears the beat flag.</summary>
    IEnumerator Cleared()
    {
        m_IsBeat = false;
        return EffectRoutine.None;
    }

    UIGradient? Gradient()
    {
        if (EngineObject.IsGone(_gradient)) _gradient = GetComponent<UIGradient>();
        if (_gradient is null) EffectLog.Missing(this, nameof(UIGradient));
        return _gradient;
    }
}
