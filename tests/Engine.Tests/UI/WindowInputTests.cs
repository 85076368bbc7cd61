/*
 * Checks how window input and label sizes are translated for the engine: key codes, mouse
 * positions and the density at which text is drawn. Each test calls one static method with plain
 * values, so no window is opened.
 */
using Raylib_cs;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Engine.Tests.UI;

public class WindowInputTests
{
    [Theory]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.G, KeyCode.G)]
    [InlineData(KeyboardKey.Seven, KeyCode.Alpha7)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.CapsLock, KeyCode.None)]
    public void Window_keys_map_to_the_engine_keys(KeyboardKey key, KeyCode expected)
    {
        // Both Enter keys give Return, and CapsLock shows that a key without a counterpart gives
        // None.
        Assert.Equal(expected, WindowInput.Map(key));
    }

    [Theory]
    // A 1600 × 1200 framebuffer at scale 1 and a 800 × 600 window at scale 2 show the same picture.
    [InlineData(968.75f, 600f, 1f, 1600, 1200, 540f, 640f)]
    [InlineData(484.375f, 300f, 2f, 1600, 1200, 540f, 640f)]
    [InlineData(360f, 640f, 1f, 720, 1280, 360f, 640f)]
    public void The_mouse_maps_through_the_display_scale_and_the_letterbox(float mx, float my, float dpi, int rw, int rh, float lx, float ly)
    {
        EngineLoop.Headless();
        // The mouse is multiplied by the display scale before the letterbox is applied, since the
        // size passed is in framebuffer pixels: 484.375 × 2 = 968.75, then (968.75 − 462.5) /
        // 0.9375 = 540.
        var l = WindowInput.ToLogical(new System.Numerics.Vector2(mx, my), new System.Numerics.Vector2(dpi, dpi), rw, rh);
        Assert.Equal(lx, l.x, 2);
        Assert.Equal(ly, l.y, 2);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.1f, 1.25f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(9f, 4f)]
    [InlineData(float.NaN, 1f)]
    public void Labels_are_drawn_at_their_shown_density_in_quarter_steps(float shown, float density)
    {
        // The density is rounded up to a quarter, so 1.1 gives 1.25, and kept within 0.5 … 4. NaN
        // gives 1.
        Assert.Equal(density, TextDrawer.DensityFor(shown));
    }
}
