using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>
/// What the batch builder needs of a camera: where it is, which way its view's right, up and
/// forward point in the world, and how tall the view is at a given point.
/// </summary>
public readonly struct ParticleView
{
    public readonly Vector3 position;
    public readonly Vector3 right;
    public readonly Vector3 up;
    /// <summary>The viewing direction (the camera looks along its +z).</summary>
    public readonly Vector3 forward;
    public readonly bool orthographic;
    /// <summary>Half the view height in units, for an orthographic view.</summary>
    public readonly float orthographicSize;
    /// <summary>Vertical field of view in degrees, for a perspective view.</summary>
    public readonly float fieldOfView;
    public readonly float nearClipPlane;

    public ParticleView(Vector3 position, N.Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView = 60f, float nearClipPlane = 0.3f)
    {
        this.position = position;
        right = Vector3.From(N.Vector3.Transform(N.Vector3.UnitX, rotation));
        up = Vector3.From(N.Vector3.Transform(N.Vector3.UnitY, rotation));
        forward = Vector3.From(N.Vector3.Transform(N.Vector3.UnitZ, rotation));
        this.orthographic = orthographic;
        this.orthographicSize = orthographicSize;
        this.fieldOfView = fieldOfView;
        this.nearClipPlane = nearClipPlane;
    }

    /// <summary>An orthographic view <paramref name="viewHeight"/> units tall with the given axes, as a drawing backend reports it.</summary>
    public ParticleView(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float viewHeight)
    {
        this.position = position;
        this.right = right;
        this.up = up;
        this.forward = forward;
        orthographic = true;
        orthographicSize = viewHeight * 0.5f;
        fieldOfView = 60f;
        nearClipPlane = 0f;
    }

    /// <summary>An orthographic view of the whole 720 × 1280 reference screen from in front, as a default camera has it.</summary>
    public static ParticleView Reference => new(new Vector3(0f, 0f, -10f), N.Quaternion.Identity, true, 640f);

    public static ParticleView Of(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.transform;
        return new ParticleView(t.position, t.rotation, camera.orthographic, camera.orthographicSize, camera.fieldOfView, camera.nearClipPlane);
    }

    /// <summary>Height of the view in world units at <paramref name="point"/>: fixed when orthographic, growing with depth otherwise.</summary>
    public float HeightAt(Vector3 point)
    {
        if (orthographic) return 2f * MathF.Abs(orthographicSize);
        float depth = MathF.Max(Vector3.Dot(point - position, forward), nearClipPlane);
        return 2f * depth * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
    }
}
