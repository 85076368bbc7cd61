using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Turns its object steadily about the world y axis. The x and z angles are held at their
/// start values, overriding whatever else tilts the object.
/// </summary>
public class Rotate : Behaviour
{
    internal const float DegreesPerSecond = 100f;

    /// <summary>The Euler angles held, taken when it starts.</summary>
    public Vector3 angle;

    public override void Start()
    {
        angle = transform.eulerAngles;
    }

    public override void Update()
    {
        angle.y += DegreesPerSecond * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}
