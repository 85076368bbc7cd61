namespace Zentrova.Engine;

/// <summary>A component that changes the material a graphic on its object is drawn with (a tone or grey-scale effect).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>
/// Base of what a canvas draws: a rectangle with a colour and a material. A change that
/// needs a redraw bumps <see cref="dirtyVersion"/>; the UI backend compares it with the
/// version it drew last and rebuilds only then.
/// </summary>
public abstract class Graphic : Behaviour
{
    static Material? s_defaultMaterial;

    [SerializeField] Color m_Color = Color.white;
    [SerializeField] Material? m_Material;
    [SerializeField] bool m_RaycastTarget = true;

    [NonSerialized] int _dirtyVersion;
    [NonSerialized] bool _verticesDirty = true;
    [NonSerialized] bool _materialDirty = true;

    /// <summary>The shared material of graphics that set none (shader "UI/Default").</summary>
    public static Material defaultGraphicMaterial =>
        s_defaultMaterial is { dead: false } ? s_defaultMaterial
        : s_defaultMaterial = new Material(Shader.Find(ShaderRegistry.UIDefault)) { name = "Default UI Material" };

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color.Equals(value)) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The graphic's own material, or <see cref="defaultMaterial"/> when it has none; null clears it.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public virtual Material material
    {
        get => EngineObject.IsGone(m_Material) ? defaultMaterial : m_Material!;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>
    /// The material actually drawn: <see cref="material"/> passed through every enabled
    /// <see cref="IMaterialModifier"/> on the same object, in component order.
    /// </summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            if (_gameObject == null) return m;
            foreach (var mod in _gameObject.GetComponents<IMaterialModifier>())
            {
                if (mod is Behaviour b && !b.enabled) continue;
                m = mod.GetModifiedMaterial(m) ?? m;
            }
            return m;
        }
    }

    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>The texture drawn; null draws a plain white rectangle tinted by <see cref="color"/>.</summary>
    public virtual Texture? mainTexture => null;

    public RectTransform? rectTransform => _gameObject?.transform as RectTransform;

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? canvas => _gameObject?.GetComponentInParent<Canvas>();

    /// <summary>Bumped by every change that needs a redraw.</summary>
    public int dirtyVersion => _dirtyVersion;

    public bool isVerticesDirty => _verticesDirty;
    public bool isMaterialDirty => _materialDirty;

    /// <summary>The geometry or colours changed.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        _dirtyVersion++;
    }

    /// <summary>The material or texture changed.</summary>
    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        _dirtyVersion++;
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Called by the UI backend once it has rebuilt the graphic.</summary>
    public void ClearDirty()
    {
        _verticesDirty = false;
        _materialDirty = false;
    }

    public override void OnEnable() => SetAllDirty();
    public override void OnDisable() => SetAllDirty();
}
