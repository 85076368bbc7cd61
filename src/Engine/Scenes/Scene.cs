namespace Zentrova.Engine;

/// <summary>A scene: its root objects, its name and its build position.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal bool isLive;

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    /// <summary>Adds an object as a root. In a running scene its tree wakes at once.</summary>
    public void AddRoot(GameObject go)
    {
        if (go.transform.parentInternal != null) go.transform.SetParent(null, false);
        go.scene?.roots.Remove(go);
        roots.Add(go);
        World.SetSceneRecursive(go, this);
        if (isLive && go.activeInHierarchy) World.EnterActive(go);
    }

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.dead).ToArray();

    public override string ToString() => $"{name} ({buildIndex})";
}
