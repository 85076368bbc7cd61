namespace Zentrova.Engine;

/// <summary>
/// Something drawn by the cameras whose culling mask holds its object's layer, in
/// <see cref="sortingOrder"/> (lower first). One material slot: <see cref="sharedMaterial"/>
/// reads and writes it; the first read of <see cref="material"/> puts a copy of its own in
/// the slot (an instance), which is from then on the one drawn and the one cloning copies anew.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] Material? m_Material;
    [SerializeField] int m_SortingOrder;

    protected Renderer() => m_Material = defaultMaterial;

    /// <summary>The material a renderer of this kind starts with; null for none.</summary>
    protected virtual Material? defaultMaterial => null;

    /// <summary>The material in the slot, without making an instance.</summary>
    public Material? sharedMaterial
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>This renderer's own material, made from the shared one on first use; null when there is none.</summary>
    public Material? material
    {
        get
        {
            if (EngineObject.IsGone(m_Material)) return null;
            if (!m_Material!.isInstance)
            {
                var own = new Material(m_Material) { isInstance = true };
                own.name = m_Material.name + " (Instance)";
                m_Material = own;
            }
            return m_Material;
        }
        set => m_Material = value;
    }

    /// <summary>The material the backend draws with.</summary>
    public Material? materialForRendering => EngineObject.IsGone(m_Material) ? null : m_Material;

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>Drawn this frame: enabled on an object active in a running scene.</summary>
    public bool isVisible => isActiveAndEnabled;
}
