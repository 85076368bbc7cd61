/*
 * Links game objects into a tree and turns local position, rotation and scale into world values.
 * Only local values are stored: world ones are computed at each read by climbing parentInternal,
 * and the world setters convert back through the parent. SetParent changes the links, the scene's
 * roots and the scene field, restores the world pose if asked, then tells World when the tree
 * became active or inactive. The helpers near the end walk children depth first for the searches
 * of GameObject and World.
 */
using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>
/// Position, rotation (Euler degrees, z then x then y) and scale relative to the parent,
/// and the object's place among its siblings.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Must agree with the parent's children list: SetParent writes both sides, and the walks up
    /// and down the tree depend on it.
    /// </summary>
    [NonSerialized] internal Transform? parentInternal;
    [NonSerialized] internal readonly List<Transform> children = new();

    /// <summary>
    /// Read localPosition rather than this field, since RectTransform derives x and y from its
    /// anchored position and takes only z from here.
    /// </summary>
    [SerializeField] internal Vector3 m_LocalPosition;
    [SerializeField] internal Vector3 m_LocalEuler;
    [SerializeField] internal Vector3 m_LocalScale = Vector3.one;

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal != null) t = t.parentInternal;
            return t;
        }
    }

    public virtual Vector3 localPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Vector3 localEulerAngles
    {
        get => m_LocalEuler;
        set => m_LocalEuler = value;
    }

    /// <summary>
    /// Euler angles are what is stored; the quaternion is rebuilt from them at each read.
    /// </summary>
    public N.Quaternion localRotation
    {
        get => Rotation.FromEuler(m_LocalEuler);
        set => m_LocalEuler = Rotation.ToEuler(value);
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    /// <summary>Matrix from this object's space to its parent's (row vectors: v * M).</summary>
    public N.Matrix4x4 localMatrix
    {
        get
        {
            // Goes through the virtual property so that a RectTransform contributes its anchored
            // place.
            var p = localPosition;
            // With row vectors the leftmost factor acts first: a point at x = 1 with scale 2, no
            // rotation and position x = 5 lands at 1 * 2 + 5 = 7.
            return N.Matrix4x4.CreateScale(m_LocalScale.ToNumerics())
                 * N.Matrix4x4.CreateFromQuaternion(localRotation)
                 * N.Matrix4x4.CreateTranslation(p.ToNumerics());
        }
    }

    /// <summary>Matrix from this object's space to world space.</summary>
    public N.Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = localMatrix;
            // Each ancestor is multiplied on the right, nearest first, so a point passes outward
            // level by level up to the root.
            for (var t = parentInternal; t != null; t = t.parentInternal) m *= t.localMatrix;
            return m;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a scale of 0, yields identity, and
    /// InverseTransformPoint then returns its point unchanged.
    /// </summary>
    public N.Matrix4x4 worldToLocalMatrix => N.Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : N.Matrix4x4.Identity;

    public Vector3 position
    {
        get => Vector3.From(N.Vector3.Transform(N.Vector3.Zero, localToWorldMatrix));
        set
        {
            if (parentInternal == null) { localPosition = value; return; }
            localPosition = parentInternal.InverseTransformPoint(value);
        }
    }

    public N.Quaternion rotation
    {
        get
        {
            var q = localRotation;
            for (var t = parentInternal; t != null; t = t.parentInternal) q = N.Quaternion.Concatenate(q, t.localRotation);
            return q;
        }
        set
        {
            var parentRot = parentInternal?.rotation ?? N.Quaternion.Identity;
            // Concatenate applies its first argument first, so value followed by the parent's
            // inverse leaves only the local part, undoing what the getter adds.
            localRotation = N.Quaternion.Concatenate(value, N.Quaternion.Inverse(parentRot));
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.FromEuler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = m_LocalScale;
            // A plain product per axis, for example 2 under 3 gives 6; rotations between the
            // levels are ignored.
            for (var t = parentInternal; t != null; t = t.parentInternal) s = Vector3.Scale(s, t.m_LocalScale);
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.From(N.Vector3.Transform(p.ToNumerics(), localToWorldMatrix));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.From(N.Vector3.Transform(p.ToNumerics(), worldToLocalMatrix));

    public void Translate(Vector3 delta) => localPosition += delta;

    /// <summary>Turns by Euler degrees in local space.</summary>
    public void Rotate(Vector3 euler) =>
        localRotation = N.Quaternion.Concatenate(Rotation.FromEuler(euler), localRotation);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// A root reports its place among the scene's roots, and an object with neither parent nor
    /// scene reports 0.
    /// </summary>
    public int GetSiblingIndex() => parentInternal?.children.IndexOf(this) ?? (gameObject.scene?.roots.IndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        var list = parentInternal?.children;
        if (list == null) return;
        // Removal comes first so that the clamp uses the shortened list: among three siblings,
        // int.MaxValue becomes index 2, the last place.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Hands out the list itself, so adding, removing or reordering children inside a loop over it
    /// makes the loop throw.
    /// </summary>
    public IEnumerable<Transform> Children() => children;

    /// <summary>A direct child by name, or a path "a/b" of children.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first living child of that name, active or not, and does not backtrack:
            // with two children called "a", only the first is searched for "b".
            foreach (var c in cur!.children)
                if (!c.dead && c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // An object counts as its own child here, which lets SetParent refuse the object itself as
        // well as its descendants.
        for (var t = this; t != null; t = t.parentInternal)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves under a new parent. With worldPositionStays the world position, rotation and
    /// scale are kept; otherwise the local values are. An inert tree placed under a live
    /// parent enters the running scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parentInternal)) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("An object cannot become a child of its own descendant");
        Vector3 wp = default, ls = default;
        N.Quaternion wr = default;
        // World values are computed through the parent links, so they must be read before the
        // links change.
        if (worldPositionStays) { wp = position; wr = rotation; ls = lossyScale; }

        // The old state is also taken now, because activeInHierarchy climbs the links that are
        // about to change.
        bool wasLive = gameObject.isLive;
        bool wasActive = wasLive && gameObject.activeInHierarchy;
        var oldScene = gameObject.scene;

        if (parentInternal != null) parentInternal.children.Remove(this);
        else oldScene?.roots.Remove(gameObject);
        parentInternal = newParent;

        Scene? newScene;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newScene = newParent.gameObject.scene;
        }
        else
        {
            // A tree detached from its parent stays in its scene and becomes a root there; a
            // template without a scene stays without one.
            newScene = oldScene ?? null;
            newScene?.roots.Add(gameObject);
        }
        // The whole subtree needs its new scene before EnterActive below, because WakeBehaviour
        // skips objects that are not live.
        if (!ReferenceEquals(newScene, oldScene)) World.SetSceneRecursive(gameObject, newScene);

        OnParentChanged();
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.one;
            // World scale divided by the new parent's gives the local scale: 6 under a parent of 2
            // becomes 3.
            localScale = new Vector3(Div(ls.x, ps.x), Div(ls.y, ps.y), Div(ls.z, ps.z));
            rotation = wr;
            position = wp;
        }

        // Compared only after the pose is restored, so Awake and OnEnable see the final position.
        // A move between two active places triggers neither call.
        bool nowLive = gameObject.isLive;
        bool nowActive = nowLive && gameObject.activeInHierarchy;
        if (nowActive && !wasActive) World.EnterActive(gameObject);
        else if (wasActive && !nowActive) World.ExitActive(gameObject);
    }

    /// <summary>
    /// Dividing by almost 0 would give a huge or infinite scale, so a is returned as it is.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) > 1e-8f ? a / b : a;

    /// <summary>Called after the parent changed; UI rectangles keep their anchored position.</summary>
    protected internal virtual void OnParentChanged() { }

    internal T? FindInTree<T>(bool includeInactive) where T : class
    {
        // An inactive object hides its whole subtree. Only activeSelf is tested, so ancestors
        // above the starting object do not matter.
        if (dead || (!includeInactive && !gameObject.activeSelf)) return null;
        var c = gameObject.GetComponent<T>();
        if (c != null) return c;
        foreach (var child in children)
        {
            var found = child.FindInTree<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    internal void CollectInTree<T>(List<T> list, bool includeInactive) where T : class
    {
        // Appends without clearing the list, which lets World gather several roots into one
        // result.
        if (dead || (!includeInactive && !gameObject.activeSelf)) return;
        foreach (var c in gameObject.components)
            if (!c.dead && c is T t) list.Add(t);
        foreach (var child in children) child.CollectInTree(list, includeInactive);
    }

    /// <summary>Every object of the subtree, depth first, parents before children.</summary>
    internal void Walk(List<GameObject> into)
    {
        // Dead and inactive objects are included, so callers must filter. Working from the
        // finished list, they can run callbacks that change the tree.
        into.Add(gameObject);
        foreach (var c in children) c.Walk(into);
    }
}

/// <summary>Marks a non-public field as stored and copied with its object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }
