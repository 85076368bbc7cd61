using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Turns its object steadily on the unscaled clock (loading marks keep turning while the preview is halted).</summary>
public class Spin : Behaviour
{
    public float degreesPerSecond = -300f;

    public override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.x, e.y, (e.z + degreesPerSecond * Time.unscaledDeltaTime) % 360f);
    }
}
