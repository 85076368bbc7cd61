namespace Zentrova.Engine;

/// <summary>Ends a world for good, so the next one starts clean in the same process.</summary>
public static class WorldTeardown
{
    /// <summary>
    /// Destroys every object of the running scenes, persistent ones included (their OnDisable and
    /// OnDestroy run), so class-wide instances left behind read as gone to the next world.
    /// </summary>
    public static void DestroyAll()
    {
        foreach (var scene in World.LiveScenes().ToArray())
            foreach (var root in scene.roots.ToArray())
                if (!root.dead) World.Destroy(root);
        World.FlushDestroyQueue();
    }
}
