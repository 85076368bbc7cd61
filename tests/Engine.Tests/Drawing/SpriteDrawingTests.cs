namespace Zentrova.Engine.Tests.Drawing;

public class SpriteDrawingTests
{
    [DisplayFact]
    public void Sprites_land_where_placed_upright_and_in_sorting_order()
    {
        var s = new DrawScene();
        s.Camera(out var rt);
        var quads = TestTextures.Quadrants();
        s.Sprite(quads, -40f, 100f);                                  // upper left, upright
        var turned = s.Sprite(quads, 40f, 100f);
        turned.transform.localEulerAngles = new Vector3(0f, 0f, 90f); // quarter turn anticlockwise
        var flipped = s.Sprite(quads, -40f, 30f);
        flipped.flipX = true;
        var tinted = s.Sprite(quads, 40f, 30f);
        tinted.color = new Color(1f, 1f, 1f, 0.5f);

        // Overlap: the higher sorting order is on top whatever the scene order.
        var top = s.Sprite(TestTextures.Solid(new Color(0.9f, 0.2f, 0.8f)), 0f, -60f, name: "top");
        top.transform.localScale = new Vector3(6f, 6f, 1f);
        top.sortingOrder = 2;
        var under = s.Sprite(TestTextures.Solid(Color.white), 20f, -80f, name: "under");
        under.transform.localScale = new Vector3(6f, 6f, 1f);

        var px = s.Render(rt);

        // The read-back is top row first: the upper-left sprite's red quarter is near the top.
        Assert.True(Pictures.Near(Pictures.At(px, DrawScene.Width, 90 - 40 - 8, 160 - 100 - 8), Color.red));
        Assert.True(Pictures.Near(Pictures.At(px, DrawScene.Width, 90 - 40 + 8, 160 - 100 + 8), new Color(1f, 1f, 0f)));
        // Where the two overlap, the sorted-later one wins.
        Assert.True(Pictures.Near(Pictures.At(px, DrawScene.Width, 90 + 10, 160 + 70), new Color(0.9f, 0.2f, 0.8f)));
        Pictures.AssertMatches("sprites", px, DrawScene.Width, DrawScene.Height);
    }
}
