using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Keeps the points of the line on its own object at the world positions of the listed objects.</summary>
public class LineRendererPositionUpdater : Behaviour
{
    /// <summary>The line renderer on this object, looked up when it starts.</summary>
    [NonSerialized] public LineRenderer? lr;
    public Transform[] Position = Array.Empty<Transform>();

    public override void Start()
    {
        lr = GetComponent<LineRenderer>();
    }

    public override void Update() => LinePoints.Follow(this, lr, Position);
}
