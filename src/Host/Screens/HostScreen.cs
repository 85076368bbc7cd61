using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>One full-window screen of the host: built on first show, slid in and out.</summary>
internal abstract class HostScreen
{
    protected readonly HostScreens host;
    RectTransform? _root;

    protected HostScreen(HostScreens host) { this.host = host; }

    public abstract string name { get; }

    public RectTransform root => _root ?? throw new InvalidOperationException($"{name} is not built");

    public bool isBuilt => _root != null;

    public bool visible => _root != null && _root.gameObject.activeSelf;

    /// <summary>Laid out right to left now.</summary>
    public bool mirrored { get; private set; }

    /// <summary>Reflects the built screen when its direction is not the language's.</summary>
    public void MatchDirection(bool rightToLeft)
    {
        if (_root == null || mirrored == rightToLeft) return;
        Mirroring.ReflectChildren(_root);
        mirrored = rightToLeft;
        OnMirrored();
    }

    /// <summary>After a reflection: what the screen places in code follows <see cref="mirrored"/>.</summary>
    protected virtual void OnMirrored() { }

    /// <summary>An x offset from a rectangle's anchor as laid out left to right, on the side the layout runs now.</summary>
    protected float Along(float x) => mirrored ? -x : x;

    public RectTransform Ensure(Transform parent)
    {
        if (_root != null) return _root;
        _root = HostUi.Fill(parent, name);
        _root.gameObject.SetActive(false);
        HostUi.Backdrop(_root);
        Build(_root);
        return _root;
    }

    protected abstract void Build(RectTransform root);

    /// <summary>The world that held the screen is gone; the next show builds it again.</summary>
    public virtual void Forget()
    {
        _root = null;
        mirrored = false;
    }

    /// <summary>Just before the screen slides in.</summary>
    public virtual void OnShow() { }

    /// <summary>Once the screen has left.</summary>
    public virtual void OnHidden() { }

    /// <summary>Every frame while shown (unscaled seconds).</summary>
    public virtual void Tick(float dt) { }

    /// <summary>Files dropped on the window while this screen is in front; true when it took them.</summary>
    public virtual bool OnDrop(IReadOnlyList<string> photos, IReadOnlyList<string> songs) => false;

    /// <summary>The back key or the back button.</summary>
    public virtual void OnBack() => host.Back();
}
