namespace Zentrova.Engine;

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>
/// Base of the two labels. Every change to what the text looks like bumps <see cref="version"/>,
/// the key under which the text backend caches the label's rasterised texture.
/// </summary>
public abstract class TextGraphic : Graphic
{
    [SerializeField] string m_Text = "";
    [SerializeField] Font? m_Font;
    [SerializeField] int m_FontSize;
    [SerializeField] FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] float m_LineSpacing = 1f;

    [NonSerialized] int _version;

    protected TextGraphic(int fontSize) => m_FontSize = fontSize;

    public override void OnDestroy()
    {
        base.OnDestroy();
        TextCache.Release(this);
    }

    /// <summary>Bumped when text, font, size, style, alignment or layout options change.</summary>
    public int version => _version;

    /// <summary>The text shown; null becomes "".</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string text
    {
        get => m_Text;
        set => Change(ref m_Text, value ?? "");
    }

    /// <summary>The typeface; null uses the default font.</summary>
    public Font? font
    {
        get => m_Font;
        set
        {
            if (ReferenceEquals(m_Font, value)) return;
            m_Font = value;
            TextChanged();
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        set => Change(ref m_FontSize, value);
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => Change(ref m_FontStyle, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => Change(ref m_Alignment, value);
    }

    /// <summary>Line height as a multiple of the font's.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => Change(ref m_LineSpacing, value);
    }

    [NonSerialized] int _measuredVersion = -1;
    [NonSerialized] float _measuredForWidth = float.NaN;
    [NonSerialized] Vector2 _measured;
    [NonSerialized] int _unboundedVersion = -1;
    [NonSerialized] float _unboundedWidth;

    /// <summary>Width the text needs on one line per paragraph, in units (what a layout group sizes it to).</summary>
    public float preferredWidth
    {
        get
        {
            if (_unboundedVersion != _version)
            {
                var s = TextSettings.From(this);
                s.width = 0f;
                s.wrap = false;
                s.autoSize = false;
                _unboundedWidth = TextLayoutEngine.Measure(s, MeasureScratch).x;
                _unboundedVersion = _version;
            }
            return _unboundedWidth;
        }
    }

    /// <summary>Height the text needs in the rect's current width, in units.</summary>
    public float preferredHeight
    {
        get
        {
            float w = rectTransform is { } rt ? rt.rect.width : 0f;
            if (_measuredVersion != _version || _measuredForWidth != w)
            {
                var s = TextSettings.From(this);
                s.autoSize = false;
                _measured = TextLayoutEngine.Measure(s, MeasureScratch);
                _measuredVersion = _version;
                _measuredForWidth = w;
            }
            return _measured.y;
        }
    }

    static TextLayout? s_measureScratch;
    static TextLayout MeasureScratch => s_measureScratch ??= new TextLayout();

    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        TextChanged();
    }

    protected void TextChanged()
    {
        _version++;
        SetVerticesDirty();
    }
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>The plain UI label.</summary>
public class Text : TextGraphic
{
    [SerializeField] bool m_ResizeTextForBestFit;
    [SerializeField] int m_ResizeTextMinSize = 10;
    [SerializeField] int m_ResizeTextMaxSize = 40;
    [SerializeField] bool m_SupportRichText = true;
    [SerializeField] HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    public Text() : base(14) { }

    /// <summary>Shrink or grow the size between the min and max sizes so the text fits its rect.</summary>
    public bool resizeTextForBestFit
    {
        get => m_ResizeTextForBestFit;
        set => Change(ref m_ResizeTextForBestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_ResizeTextMinSize;
        set => Change(ref m_ResizeTextMinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_ResizeTextMaxSize;
        set => Change(ref m_ResizeTextMaxSize, value);
    }

    /// <summary>Interpret tags such as &lt;b&gt; and &lt;color=#ff0000&gt;.</summary>
    public bool supportRichText
    {
        get => m_SupportRichText;
        set => Change(ref m_SupportRichText, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => Change(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => Change(ref m_VerticalOverflow, value);
    }
}

/// <summary>The rich-text label: tags on by default, optional auto-sizing between two sizes.</summary>
public class RichText : TextGraphic
{
    [SerializeField] bool m_EnableAutoSizing;
    [SerializeField] float m_FontSizeMin = 18f;
    [SerializeField] float m_FontSizeMax = 72f;
    [SerializeField] bool m_RichText = true;
    [SerializeField] bool m_EnableWordWrapping = true;
    [SerializeField] float m_CharacterSpacing;

    public RichText() : base(36) { }

    public bool enableAutoSizing
    {
        get => m_EnableAutoSizing;
        set => Change(ref m_EnableAutoSizing, value);
    }

    public float fontSizeMin
    {
        get => m_FontSizeMin;
        set => Change(ref m_FontSizeMin, value);
    }

    public float fontSizeMax
    {
        get => m_FontSizeMax;
        set => Change(ref m_FontSizeMax, value);
    }

    public bool richText
    {
        get => m_RichText;
        set => Change(ref m_RichText, value);
    }

    public bool enableWordWrapping
    {
        get => m_EnableWordWrapping;
        set => Change(ref m_EnableWordWrapping, value);
    }

    /// <summary>Extra space between characters, in units.</summary>
    public float characterSpacing
    {
        get => m_CharacterSpacing;
        set => Change(ref m_CharacterSpacing, value);
    }
}
