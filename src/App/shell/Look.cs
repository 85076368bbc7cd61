using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The colours of the product's one look, shared by the app's scenes and the host's screens.</summary>
public static class Look
{
    public static readonly Color BackgroundTop = Hex(0x1B1033);
    public static readonly Color BackgroundBottom = Hex(0x0B0716);
    public static readonly Color Surface = Hex(0x24183F, 0.92f);
    public static readonly Color Raised = Hex(0x33245A);
    public static readonly Color AccentFrom = Hex(0xFF4F9A);
    public static readonly Color AccentTo = Hex(0xFF9A3C);
    public static readonly Color Secondary = Hex(0x7C5CFF);
    public static readonly Color Title = Hex(0xFFFFFF);
    public static readonly Color Body = Hex(0xD9D2EE);
    public static readonly Color Hint = Hex(0x9C92B8);
    public static readonly Color Danger = Hex(0xFF5A5F);
    public static readonly Color Success = Hex(0x3DDC97);

    /// <summary>A colour written as 0xRRGGBB, with its opacity.</summary>
    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
