namespace Zentrova.Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A light the backend adds to the shaders that take lighting (the "light" shader).</summary>
public class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach in units (pixels of the reference screen).</summary>
    public float range = 10f;
    public float spotAngle = 30f;
}

/// <summary>A flare drawn over the scene at its object's position.</summary>
public class LensFlare : Behaviour
{
    public float brightness = 1f;
    public Color color = Color.white;
    /// <summary>How fast the flare fades in and out when it becomes hidden or visible.</summary>
    public float fadeSpeed = 3f;
    /// <summary>The flare's picture; null lets the backend draw its default glow.</summary>
    public Texture? flare;
}
