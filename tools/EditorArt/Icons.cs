/*
 * Draws the editor's icons as small vector paintings in a coordinate box of 64 by 64. The table
 * pairs each icon name with the method that paints it; Program.Main walks the table, scales a
 * fresh canvas and saves one picture per entry. The painters are built from a few shared helpers
 * for open lines, arcs with an arrowhead, stars, the heart outline and the round backing disc.
 * They hold no state, and each makes and disposes its own paints.
 */
using SkiaSharp;

namespace Zentrova.Tools.EditorArt;

/// <summary>The icon set: 6 px round-capped strokes on a 64 box, white at 90 %; filled variants for "on".</summary>
public static class Icons
{
    /// <summary>
    /// The name becomes part of the file name, so it must be unique: a second entry with the same
    /// name would overwrite the first picture. The on and off variants share one painter, and a
    /// lambda fixes its flag.
    /// </summary>
    public static readonly (string name, Action<SKCanvas> draw)[] All =
    {
        ("play", Play), ("pause", Pause), ("replay", Replay), ("reset", Reset), ("home", Home),
        ("back", Back), ("close", Close), ("export", Export), ("song", Song), ("photos", Photos),
        ("text", Text), ("themes", Themes), ("transitions", Transitions), ("templates", Templates),
        ("heart", c => Heart(c, false)), ("heart-on", c => Heart(c, true)),
        ("favourite", c => OnDisc(c, cc => Heart(cc, false))), ("favourite-on", c => OnDisc(c, cc => Heart(cc, true))),
        ("layers", c => Layers(c, false)), ("layers-on", c => Layers(c, true)),
        ("beat", Beat), ("speed", Speed), ("edit", Edit), ("spinner", Spinner), ("check", Check),
    };

    /// <summary>
    /// Each read creates a new paint that the reader has to dispose, so take it once into a using
    /// variable. This also means that changing a paint, as Star does with the width, affects no
    /// other icon.
    /// </summary>
    static SKPaint S => Program.Stroke();
    static SKPaint F => Program.Fill();

    /// <summary>
    /// Takes x and y alternately and joins the points in order. It needs at least one pair and an
    /// even count, otherwise the indexing runs past the end. The path stays open unless the last
    /// point repeats the first.
    /// </summary>
    static void Lines(SKCanvas c, params float[] xy)
    {
        using var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        using var p = S;
        c.DrawPath(path, p);
    }

    /// <summary>The icon at 55 % on the raised round surface the editor's round buttons use.</summary>
    static void OnDisc(SKCanvas c, Action<SKCanvas> icon)
    {
        using var disc = Program.Fill(SKColor.Parse("#33245A"));
        c.DrawCircle(32, 32, 31, disc);
        c.Save();
        // Shifting by 14.4 and then scaling by 0.55 keeps the centre in place: 32 becomes 14.4 +
        // 17.6 = 32, and the 64 box covers 14.4 to 49.6. Save and Restore keep this transform from
        // reaching later drawing.
        c.Translate(32 * 0.45f, 32 * 0.45f);
        c.Scale(0.55f);
        icon(c);
        c.Restore();
    }

    static void Play(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(24, 16); path.LineTo(48, 32); path.LineTo(24, 48); path.Close();
        using var s = S; using var f = F;
        c.DrawPath(path, f);
        // Stroking the same outline rounds the corners and makes the triangle 3 units larger on
        // each side.
        c.DrawPath(path, s);
    }

    static void Pause(SKCanvas c)
    {
        Lines(c, 24, 18, 24, 46);
        Lines(c, 40, 18, 40, 46);
    }

    /// <summary>
    /// Angles are in degrees from the right and grow clockwise, because y points down. Replay's
    /// start of -70 with a sweep of 300 begins at the upper right, at about (38.8, 14.2), and
    /// leaves a gap of 60 degrees at the top.
    /// </summary>
    static void Arrow(SKCanvas c, float cx, float cy, float r, float startDeg, float sweepDeg)
    {
        using var s = S;
        c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), startDeg, sweepDeg, false, s);
        // Arrowhead at the start of the arc, pointing against the arc's sweep.
        double a = startDeg * Math.PI / 180;
        float ex = cx + r * (float)Math.Cos(a), ey = cy + r * (float)Math.Sin(a);
        // A quarter turn back from the radius gives the tangent against the sweep, the way the tip
        // points.
        double t = a - Math.PI / 2;
        float tx = (float)Math.Cos(t), ty = (float)Math.Sin(t);
        float nx = (float)Math.Cos(a), ny = (float)Math.Sin(a);
        // The arms run from the tip backwards, one to the outside and one to the inside of the
        // circle, at 45 degrees to the tangent. For an angle of 0 the tangent is (0, -1), so the
        // arms end 9 below the tip and 9 to either side.
        Lines(c, ex + (-tx + nx) * 9, ey + (-ty + ny) * 9, ex, ey, ex + (-tx - nx) * 9, ey + (-ty - ny) * 9);
    }

    static void Replay(SKCanvas c)
    {
        Arrow(c, 32, 33, 20, -70, 300);
        using var path = new SKPath();
        path.MoveTo(28, 25); path.LineTo(40, 33); path.LineTo(28, 41); path.Close();
        using var f = F;
        c.DrawPath(path, f);
    }

    static void Reset(SKCanvas c) => Arrow(c, 32, 34, 19, -80, 290);

    static void Home(SKCanvas c)
    {
        Lines(c, 10, 30, 32, 11, 54, 30);
        Lines(c, 17, 25, 17, 53, 47, 53, 47, 25);
        Lines(c, 27, 53, 27, 40, 37, 40, 37, 53);
    }

    static void Back(SKCanvas c) => Lines(c, 38, 14, 20, 32, 38, 50);

    static void Close(SKCanvas c)
    {
        Lines(c, 18, 18, 46, 46);
        Lines(c, 46, 18, 18, 46);
    }

    static void Export(SKCanvas c)
    {
        Lines(c, 32, 40, 32, 10);
        Lines(c, 20, 22, 32, 10, 44, 22);
        Lines(c, 12, 34, 12, 53, 52, 53, 52, 34);
    }

    static void Song(SKCanvas c)
    {
        Lines(c, 40, 44, 40, 11, 52, 17);
        using var f = F; using var s = S;
        // The right edge of the note head is x = 40, where the stem comes down.
        c.DrawOval(new SKRect(20, 36, 40, 52), f);
    }

    static void Photos(SKCanvas c)
    {
        using var s = S; using var f = F;
        c.DrawRoundRect(new SKRect(9, 13, 55, 51), 7, 7, s);
        Lines(c, 14, 46, 27, 31, 37, 41, 43, 35, 51, 44);
        c.DrawCircle(42, 23, 4.5f, f);
    }

    static void Text(SKCanvas c)
    {
        Lines(c, 15, 19, 15, 14, 49, 14, 49, 19);
        Lines(c, 32, 14, 32, 50);
        Lines(c, 24, 50, 40, 50);
    }

    /// <summary>
    /// Four-pointed star with its tips at distance r. The control points lie only 0.18 r from the
    /// centre on each axis, which pulls the sides inwards. The outlined form uses a stroke of 5
    /// instead of 6.
    /// </summary>
    static void Star(SKCanvas c, float cx, float cy, float r, bool fill)
    {
        using var path = new SKPath();
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx + r * 0.18f, cy - r * 0.18f, cx + r, cy);
        path.QuadTo(cx + r * 0.18f, cy + r * 0.18f, cx, cy + r);
        path.QuadTo(cx - r * 0.18f, cy + r * 0.18f, cx - r, cy);
        path.QuadTo(cx - r * 0.18f, cy - r * 0.18f, cx, cy - r);
        path.Close();
        if (fill)
        {
            using var f = F;
            c.DrawPath(path, f);
        }
        else
        {
            using var s = S;
            s.StrokeWidth = 5;
            c.DrawPath(path, s);
        }
    }

    static void Themes(SKCanvas c)
    {
        using var s = S;
        c.DrawRoundRect(new SKRect(10, 10, 54, 54), 10, 10, s);
        Star(c, 32, 32, 13, true);
    }

    static void Transitions(SKCanvas c)
    {
        using var s = S;
        c.DrawRoundRect(new SKRect(9, 20, 37, 53), 6, 6, s);
        using var path = new SKPath();
        // Traces only the part of the rear card that shows: it starts on the top edge of the front
        // card and ends on its right edge at (37, 44). The arc boxes are 12 wide, giving corners
        // of radius 6 like the front card.
        path.MoveTo(25, 20); path.LineTo(25, 17); path.ArcTo(new SKRect(25, 11, 37, 23), 180, 90, false);
        path.LineTo(49, 11); path.ArcTo(new SKRect(43, 11, 55, 23), 270, 90, false);
        path.LineTo(55, 38); path.ArcTo(new SKRect(43, 32, 55, 44), 0, 90, false); path.LineTo(37, 44);
        c.DrawPath(path, s);
    }

    static void Templates(SKCanvas c)
    {
        Star(c, 27, 36, 17, false);
        Star(c, 48, 15, 8, true);
        Star(c, 51, 45, 5, true);
    }

    /// <summary>
    /// Starts at the lower tip, runs up the left side to the notch at (32, 18), and mirrors that
    /// half with x becoming 64 - x. The heart spans x from 9 to 55. The caller disposes the path.
    /// </summary>
    static SKPath HeartPath()
    {
        var p = new SKPath();
        p.MoveTo(32, 52);
        p.CubicTo(20, 43, 9, 35, 9, 24);
        p.CubicTo(9, 16, 15, 11, 22, 11);
        p.CubicTo(27, 11, 30, 14, 32, 18);
        p.CubicTo(34, 14, 37, 11, 42, 11);
        p.CubicTo(49, 11, 55, 16, 55, 24);
        p.CubicTo(55, 35, 44, 43, 32, 52);
        p.Close();
        return p;
    }

    static void Heart(SKCanvas c, bool on)
    {
        using var path = HeartPath();
        using var s = S;
        if (on)
        {
            // The paint's alpha also applies to its shader, so opaque white is passed to give the
            // fill the gradient at full strength.
            using var f = Program.Fill(SKColors.White);
            f.Shader = Program.AccentGradient(9, 55);
            s.Shader = Program.AccentGradient(9, 55);
            c.DrawPath(path, f);
        }
        c.DrawPath(path, s);
    }

    /// <summary>
    /// Only the top sheet is filled when on. The two lower sheets are just their front edges, 10
    /// units apart.
    /// </summary>
    static void Layers(SKCanvas c, bool on)
    {
        using var top = new SKPath();
        top.MoveTo(32, 10); top.LineTo(55, 22); top.LineTo(32, 34); top.LineTo(9, 22); top.Close();
        using var s = S; using var f = F;
        if (on) c.DrawPath(top, f);
        c.DrawPath(top, s);
        Lines(c, 9, 33, 32, 45, 55, 33);
        Lines(c, 9, 43, 32, 55, 55, 43);
    }

    static void Beat(SKCanvas c)
    {
        float[] h = { 8, 22, 38, 18, 28, 10 };
        for (int i = 0; i < h.Length; i++)
        {
            // Six bars spaced 9.2 apart run from x = 9 to x = 55, each centred on y = 32; the
            // tallest, 38, reaches from 13 to 51.
            float x = 9 + i * 9.2f;
            Lines(c, x, 32 - h[i] / 2, x, 32 + h[i] / 2);
        }
    }

    static void Speed(SKCanvas c)
    {
        using var s = S;
        // The box is centred on (32, 40), the point from which the needle starts, and the sweep
        // covers the upper half only.
        c.DrawArc(new SKRect(8, 16, 56, 64), 180, 180, false, s);
        Lines(c, 32, 40, 44, 26);
        using var f = F;
        c.DrawCircle(32, 40, 5, f);
    }

    static void Edit(SKCanvas c)
    {
        // The sixth point repeats the first, which brings the outline back to its start.
        Lines(c, 14, 50, 17, 38, 41, 14, 50, 23, 26, 47, 14, 50);
        Lines(c, 35, 20, 44, 29);
    }

    static void Spinner(SKCanvas c)
    {
        using var s = S;
        // Three quarters of a circle clockwise from the top, centred on the middle of the box, so
        // the picture can be turned about its centre without wobbling.
        c.DrawArc(new SKRect(12, 12, 52, 52), -90, 270, false, s);
    }

    static void Check(SKCanvas c) => Lines(c, 16, 33, 27, 44, 48, 21);
}
