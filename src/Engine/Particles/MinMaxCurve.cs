namespace Zentrova.Engine;

public enum ParticleSystemCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>
/// A particle value: a constant, a random value between two constants, a curve over the
/// particle's life, or a random blend between two curves; curves are scaled by
/// <see cref="curveMultiplier"/>. A class: a module stores its own copy of what it is given,
/// so two modules never share one; change a module's curve through the module's property.
/// </summary>
[Serializable]
public sealed class MinMaxCurve
{
    public ParticleSystemCurveMode mode = ParticleSystemCurveMode.Constant;
    public float constantMin;
    /// <summary>The constant of <see cref="ParticleSystemCurveMode.Constant"/>, the upper one of two constants.</summary>
    public float constantMax;
    public float curveMultiplier = 1f;
    public AnimationCurve? curveMin;
    /// <summary>The curve of <see cref="ParticleSystemCurveMode.Curve"/>, the upper one of two curves.</summary>
    public AnimationCurve? curveMax;

    public MinMaxCurve() { }

    public MinMaxCurve(float constant) => constantMax = constant;

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        mode = ParticleSystemCurveMode.Curve;
        curveMultiplier = multiplier;
        curveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        mode = ParticleSystemCurveMode.TwoCurves;
        curveMultiplier = multiplier;
        curveMin = min;
        curveMax = max;
    }

    /// <summary>
    /// Reads the scalar: the constant (Constant), the upper constant (TwoConstants) or the
    /// curve multiplier (Curve, TwoCurves). A write makes the value that constant, in Constant mode.
    /// </summary>
    public float constant
    {
        get => mode is ParticleSystemCurveMode.Constant or ParticleSystemCurveMode.TwoConstants ? constantMax : curveMultiplier;
        set
        {
            mode = ParticleSystemCurveMode.Constant;
            constantMax = value;
        }
    }

    /// <summary>Same as <see cref="curveMax"/>.</summary>
    public AnimationCurve? curve
    {
        get => curveMax;
        set => curveMax = value;
    }

    /// <summary>The value at <paramref name="time"/> (0 to 1 of a particle's life) for the upper bound.</summary>
    public float Evaluate(float time) => Evaluate(time, 1f);

    /// <summary>The value at <paramref name="time"/>, <paramref name="lerpFactor"/> of the way from the lower to the upper bound.</summary>
    public float Evaluate(float time, float lerpFactor) => mode switch
    {
        ParticleSystemCurveMode.Constant => constantMax,
        ParticleSystemCurveMode.TwoConstants => Mathf.Lerp(constantMin, constantMax, lerpFactor),
        ParticleSystemCurveMode.Curve => (curveMax?.Evaluate(time) ?? 0f) * curveMultiplier,
        _ => Mathf.Lerp(curveMin?.Evaluate(time) ?? 0f, curveMax?.Evaluate(time) ?? 0f, lerpFactor) * curveMultiplier,
    };

    public MinMaxCurve Clone() => new()
    {
        mode = mode,
        constantMin = constantMin,
        constantMax = constantMax,
        curveMultiplier = curveMultiplier,
        curveMin = curveMin?.Clone(),
        curveMax = curveMax?.Clone(),
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public override string ToString() => mode switch
    {
        ParticleSystemCurveMode.Constant => FormattableString.Invariant($"{constantMax}"),
        ParticleSystemCurveMode.TwoConstants => FormattableString.Invariant($"[{constantMin}, {constantMax}]"),
        _ => FormattableString.Invariant($"{mode} × {curveMultiplier}"),
    };

    /// <summary>The stored copy a module keeps of a value it is given.</summary>
    internal static MinMaxCurve Own(MinMaxCurve value, string what) =>
        (value ?? throw new ArgumentNullException(what, $"{what} cannot be set to null")).Clone();
}

public enum ParticleSystemGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
    /// <summary>A random point of <see cref="MinMaxGradient.gradientMax"/> per particle.</summary>
    RandomColor = 4,
}

/// <summary>A particle colour: a constant, a gradient, or random between two colours or two gradients.</summary>
[Serializable]
public sealed class MinMaxGradient
{
    public ParticleSystemGradientMode mode = ParticleSystemGradientMode.Color;
    public Color colorMin = Color.white;
    /// <summary>The colour of Color mode, the upper one of two colours.</summary>
    public Color colorMax = Color.white;
    public Gradient? gradientMin;
    /// <summary>The gradient of Gradient mode, the upper one of two gradients.</summary>
    public Gradient? gradientMax;

    public MinMaxGradient() { }

    public MinMaxGradient(Color color) => colorMax = color;

    public MinMaxGradient(Color min, Color max)
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        mode = ParticleSystemGradientMode.Gradient;
        gradientMax = gradient;
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        mode = ParticleSystemGradientMode.TwoGradients;
        gradientMin = min;
        gradientMax = max;
    }

    /// <summary>Reads <see cref="colorMax"/>; a write makes the value that constant colour.</summary>
    public Color color
    {
        get => colorMax;
        set
        {
            mode = ParticleSystemGradientMode.Color;
            colorMax = value;
        }
    }

    /// <summary>Reads <see cref="gradientMax"/>; a write makes the value that gradient.</summary>
    public Gradient? gradient
    {
        get => gradientMax;
        set
        {
            mode = ParticleSystemGradientMode.Gradient;
            gradientMax = value;
        }
    }

    public Color Evaluate(float time) => Evaluate(time, 1f);

    public Color Evaluate(float time, float lerpFactor) => mode switch
    {
        ParticleSystemGradientMode.Color => colorMax,
        ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, lerpFactor),
        ParticleSystemGradientMode.Gradient => gradientMax?.Evaluate(time) ?? Color.white,
        ParticleSystemGradientMode.TwoGradients => Color.Lerp(gradientMin?.Evaluate(time) ?? Color.white, gradientMax?.Evaluate(time) ?? Color.white, lerpFactor),
        _ => gradientMax?.Evaluate(lerpFactor) ?? Color.white,
    };

    public MinMaxGradient Clone() => new()
    {
        mode = mode,
        colorMin = colorMin,
        colorMax = colorMax,
        gradientMin = gradientMin?.Clone(),
        gradientMax = gradientMax?.Clone(),
    };

    public static implicit operator MinMaxGradient(Color color) => new(color);
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    internal static MinMaxGradient Own(MinMaxGradient value, string what) =>
        (value ?? throw new ArgumentNullException(what, $"{what} cannot be set to null")).Clone();
}
