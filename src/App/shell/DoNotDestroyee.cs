using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The persistent holder object: the first one lives across scene loads.</summary>
public class DoNotDestroyee : Behaviour
{
    public static DoNotDestroyee? instance;

    public override void Awake() => Persistent.Claim(ref instance, this);
}
