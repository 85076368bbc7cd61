using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Keeps the points of a line set in the template at the world positions of the listed objects.</summary>
public class LRPositionChanger : Behaviour
{
    public LineRenderer? lr;
    public Transform[] lstOfTransform = Array.Empty<Transform>();

    public override void Update() => LinePoints.Follow(this, lr, lstOfTransform);
}
