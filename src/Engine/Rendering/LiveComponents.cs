namespace Zentrova.Engine;

/// <summary>Components of a type that are enabled on active objects of the running scenes, in scene order.</summary>
internal static class LiveComponents
{
    internal static List<T> Collect<T>() where T : Behaviour
    {
        var list = new List<T>(World.FindObjectsOfType<T>());
        list.RemoveAll(c => !c.isActiveAndEnabled);
        return list;
    }
}
