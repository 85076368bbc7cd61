/*
 * Checks the small helpers that work without audio: Rotate, which writes its own stored angle to
 * the transform, and the two line helpers, which copy object positions into line points. Both
 * groups change the scene between frames and expect the next frame to overwrite or follow that
 * change.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

public class MotionHelperTests
{
    [Fact]
    public void Rotate_turns_100_degrees_a_second_about_y_and_overwrites_any_tilt_about_x_and_z()
    {
        var w = new EffectWorld();
        var go = w.Live("spinner");
        go.transform.eulerAngles = new Vector3(10f, 0f, 20f);
        var r = go.AddComponent<Rotate>();
        w.Settle();
        // One frame adds 100/60, about 1.667 degrees, to y; x and z come from the tilt the object
        // had at the start.
        Near.Equal(new Vector3(10f, 100f * EffectWorld.Dt, 20f), r.angle, 1e-3f);

        // Settle plus 29 frames is half a second, so y ends at 50 however the object is turned in
        // between.
        for (int i = 0; i < 29; i++)
        {
            go.transform.Rotate(15f, 0f, -30f);
            w.Frame(EffectWorld.Quiet);
        }
        var e = go.transform.eulerAngles;
        Assert.Equal(10f, MotionEffectTests.Signed(e.x), 1e-2f);
        Assert.Equal(50f, MotionEffectTests.Signed(e.y), 1e-2f);
        Assert.Equal(20f, MotionEffectTests.Signed(e.z), 1e-2f);
    }

    public static TheoryData<string> Helpers() => new() { nameof(LineRendererPositionUpdater), nameof(LRPositionChanger) };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void Point_i_follows_object_i_and_the_points_past_the_list_keep_their_positions(string helper)
    {
        var w = new EffectWorld();
        var a = w.Live("a");
        var b = w.Live("b");
        var parent = w.Live("parent");
        parent.transform.position = new Vector3(100f, 0f, 0f);
        // Keeps the local position, so b ends at world x 100 + 1 = 101 and a helper that copied
        // local positions would fail.
        b.transform.SetParent(parent.transform, false);
        b.transform.localPosition = new Vector3(1f, 2f, 3f);
        a.transform.position = new Vector3(-4f, 5f, 0f);

        var go = w.Live("line", typeof(LineRenderer));
        var line = go.GetComponent<LineRenderer>()!;
        // Three points for two objects: the third has nothing to follow and must stay where it was
        // set.
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(9f, 9f, 9f));
        var points = new[] { a.transform, b.transform };
        if (helper == nameof(LineRendererPositionUpdater)) go.AddComponent<LineRendererPositionUpdater>().Position = points;
        else
        {
            var c = go.AddComponent<LRPositionChanger>();
            c.lr = line;
            c.lstOfTransform = points;
        }
        w.Settle();
        // Moved after the first frame, so a helper that copies positions just once would fail.
        a.transform.position = new Vector3(-4f, 8f, 0f);
        w.Settle();

        Near.Equal(new Vector3(-4f, 8f, 0f), line.GetPosition(0));
        Near.Equal(new Vector3(101f, 2f, 3f), line.GetPosition(1));
        Near.Equal(new Vector3(9f, 9f, 9f), line.GetPosition(2));
    }
}
