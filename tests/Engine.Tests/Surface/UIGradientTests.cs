/*
 * Checks the gradient component's linked properties and the way its writes mark the image beside
 * it for redraw. Make puts both components on one live object, and the redraw tests compare the
 * image's dirtyVersion before and after a write. Rotation depends on the direction when read, and
 * offset is the vertical part of offset2, so a change to one property can be visible through
 * another.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class UIGradientTests
{
    static (UIGradient gradient, Image image) Make()
    {
        SurfaceWorld.Fresh();
        var go = SurfaceWorld.LiveUI("gradient", typeof(Image), typeof(UIGradient));
        return (go.GetComponent<UIGradient>()!, go.GetComponent<Image>()!);
    }

    /// <summary>
    /// Horizontal and vertical read as fixed angles, -90 and 0, whatever was written. The other two
    /// return the stored angle, and the write is kept in storedRotation in all four cases.
    /// </summary>
    [Theory]
    [InlineData(UIGradient.Direction.Horizontal, -90f)]
    [InlineData(UIGradient.Direction.Vertical, 0f)]
    [InlineData(UIGradient.Direction.Angle, 37.5f)]
    [InlineData(UIGradient.Direction.Diagonal, 37.5f)]
    public void Rotation_reads_by_direction_and_writes_the_stored_angle(UIGradient.Direction direction, float expected)
    {
        var (g, _) = Make();
        g.direction = direction;
        g.rotation = 37.5f;
        Assert.Equal(expected, g.rotation);
        Assert.Equal(37.5f, g.storedRotation);
    }

    [Fact]
    public void The_stored_angle_survives_a_horizontal_spell()
    {
        var (g, _) = Make();
        g.direction = UIGradient.Direction.Angle;
        g.rotation = 120f;
        // Switching to horizontal only hides the 120 behind the fixed -90; it must not overwrite
        // it.
        g.direction = UIGradient.Direction.Horizontal;
        Assert.Equal(-90f, g.rotation);
        g.direction = UIGradient.Direction.Angle;
        Assert.Equal(120f, g.rotation);
    }

    [Fact]
    public void The_vertical_part_of_offset2_is_the_offset_itself()
    {
        var (g, _) = Make();
        g.offset2 = new Vector2(0.3f, -0.4f);
        Assert.Equal(-0.4f, g.offset);
        g.offset = 0.75f;
        Assert.Equal(0.75f, g.offset2.y);
        Assert.Equal(0.3f, g.offset2.x);
    }

    public static TheoryData<string> Writes => new() { "offset", "offset2", "rotation", "direction", "color1" };

    static void Write(UIGradient g, string what, float v)
    {
        switch (what)
        {
            case "offset": g.offset = v; break;
            case "offset2": g.offset2 = new Vector2(v, v); break;
            case "rotation": g.rotation = v; break;
            // The test writes 0.5 twice and then 0.25. The threshold of 0.3 lies between them, so
            // the last write really changes the direction from Angle to Vertical.
            case "direction": g.direction = v > 0.3f ? UIGradient.Direction.Angle : UIGradient.Direction.Vertical; break;
            case "color1": g.color1 = new Color(v, v, v, 1f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_marks_the_graphic_for_redraw_only_when_the_value_changes(string what)
    {
        var (g, image) = Make();
        Write(g, what, 0.5f);
        // The version is taken after the first write, so whatever that write did is already
        // counted. The equal second write must then add nothing.
        int before = image.dirtyVersion;
        Write(g, what, 0.5f);
        Assert.Equal(before, image.dirtyVersion);
        Write(g, what, 0.25f);
        Assert.True(image.dirtyVersion > before, $"{what} changed but the image was not marked");
    }

    [Fact]
    public void A_change_of_only_the_horizontal_offset_marks_the_graphic()
    {
        var (g, image) = Make();
        g.offset2 = new Vector2(0.1f, 0.2f);
        int before = image.dirtyVersion;
        // The step of 0.0000001 is small but still a different float. An approximate comparison
        // would treat both as equal and skip the redraw, so the setter has to compare exactly.
        g.offset2 = new Vector2(0.1000001f, 0.2f);
        Assert.True(image.dirtyVersion > before);
    }

    [Fact]
    public void A_gradient_written_on_a_template_behaves_as_on_a_live_object()
    {
        // The object never enters a scene, so marking the image must not depend on the component
        // having woken.
        EngineLoop.Headless();
        var go = GameObject.CreateUI("template", typeof(Image), typeof(UIGradient));
        var g = go.GetComponent<UIGradient>()!;
        var image = go.GetComponent<Image>()!;
        int before = image.dirtyVersion;
        g.offset = 0.5f;
        Assert.True(image.dirtyVersion > before);
        var copy = EngineObject.Instantiate(go).GetComponent<UIGradient>()!;
        Assert.Equal(0.5f, copy.offset2.y);
    }
}
