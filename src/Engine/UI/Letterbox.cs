namespace Zentrova.Engine;

/// <summary>
/// How the logical screen sits in a window: scaled uniformly to fit and centred, with bars on
/// the two sides that are left over. Window pixels run from the top-left corner down; logical
/// pixels from the lower-left corner up, as the UI uses them.
/// </summary>
public readonly struct Letterbox
{
    public readonly int windowWidth;
    public readonly int windowHeight;
    public readonly int logicalWidth;
    public readonly int logicalHeight;
    /// <summary>Window pixels per logical pixel.</summary>
    public readonly float scale;
    /// <summary>Where the picture starts in the window (left bar width, top bar height).</summary>
    public readonly float offsetX;
    public readonly float offsetY;

    public Letterbox(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        this.windowWidth = Math.Max(1, windowWidth);
        this.windowHeight = Math.Max(1, windowHeight);
        this.logicalWidth = Math.Max(1, logicalWidth);
        this.logicalHeight = Math.Max(1, logicalHeight);
        scale = Math.Min((float)this.windowWidth / this.logicalWidth, (float)this.windowHeight / this.logicalHeight);
        offsetX = (this.windowWidth - this.logicalWidth * scale) * 0.5f;
        offsetY = (this.windowHeight - this.logicalHeight * scale) * 0.5f;
    }

    /// <summary>The letterbox of the logical screen (<see cref="Screen"/>) in a window of this size.</summary>
    public static Letterbox ForWindow(int windowWidth, int windowHeight) => new(windowWidth, windowHeight, Screen.width, Screen.height);

    /// <summary>The picture's rectangle in window pixels (x, y of its top-left corner).</summary>
    public Rect viewport => new(offsetX, offsetY, logicalWidth * scale, logicalHeight * scale);

    /// <summary>A window pixel as a logical pixel; points in the bars land outside 0 … size.</summary>
    public Vector2 WindowToLogical(Vector2 window) =>
        new((window.x - offsetX) / scale, logicalHeight - (window.y - offsetY) / scale);

    public Vector2 LogicalToWindow(Vector2 logical) =>
        new(offsetX + logical.x * scale, offsetY + (logicalHeight - logical.y) * scale);

    /// <summary>The window pixel shows the picture, not a bar.</summary>
    public bool Shows(Vector2 window)
    {
        var l = WindowToLogical(window);
        return l.x >= 0f && l.y >= 0f && l.x <= logicalWidth && l.y <= logicalHeight;
    }
}
