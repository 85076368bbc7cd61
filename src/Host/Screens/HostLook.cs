using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>The host screens' share of the look as numbers: type sizes, spacing, motion, and two tints of their own; the colours are <see cref="Look"/>'s.</summary>
internal static class HostLook
{
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color IconTint = new(1f, 1f, 1f, 0.9f);

    public const int TitleSize = 44, HeaderSize = 34, BodySize = 30, ButtonSize = 30, CaptionSize = 24;
    public const float LineHeight = 1.3f;

    public const float Margin = 32f, Gap = 16f, WideGap = 24f, Padding = 24f;
    public const float CardRadius = 24f, PillRadius = 44f, ThumbRadius = 16f;
    public const float Touch = 88f, TopBar = 112f, BottomBar = 140f;

    public const float SlideSeconds = 0.35f, PressSeconds = 0.08f, PressScale = 0.96f;
    public const float ToastIn = 0.2f, ToastStay = 2f, ToastOut = 0.3f, ToastRise = 16f;

    /// <summary>Sorted above every canvas the app makes.</summary>
    public const int CanvasOrder = 30000;

    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
