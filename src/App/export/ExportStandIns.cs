/*
 * Builds export content from nothing but code: object trees for a theme and a slideshow, overlay
 * sprites and a photo whose pixels are computed. Theme and Slideshow hang CoverPhoto images, each
 * with a beat effect, under a dark shade and list them in a StandInTheme or StandInSlideshow.
 * While the scene runs, CoverParent refits each photo in LateUpdate and StandInSlideshow picks the
 * visible slot from the time it has added up. The slideshow stays on its first slot until
 * SetUpAnimationData gives it a count and a share per photo. The random streams have fixed seeds,
 * so the same arguments paint the same picture.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// What an export made without the editor uses while the program has no themes, transitions and
/// layers of its own yet: a photo theme, a six-slot slideshow and three overlay layers. They follow the same
/// field names the export reads, so the export treats them as the real ones.
/// </summary>
public static class ExportStandIns
{
    /// <summary>The beat threshold of a new user (the beat slider's reset value).</summary>
    public const float DefaultBeat = 14f;
    /// <summary>The particle speed of a new user (the speed slider's reset value).</summary>
    public const float DefaultSpeed = 8f;

    /// <summary>
    /// Takes in the whole texture, with the pivot at its centre.
    /// </summary>
    public static Sprite ToSprite(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>A theme: the photo filling the picture, swelling on the beat, under a soft shade at top and bottom.</summary>
    public static GameObject Theme()
    {
        var root = GameObject.CreateUI("ThemeStandIn", typeof(StandInTheme));
        ((RectTransform)root.transform).Stretch();
        var theme = root.GetComponent<StandInTheme>()!;
        var photo = CoverPhoto(root, "Photo");
        var swell = photo.AddComponent<AudioSyncWithGivenAxis>();
        swell.bias = DefaultBeat;
        // Rest is full scale because CoverParent makes the photo just cover its parent; a smaller
        // scale would bare the edges.
        swell.min = Vector3.one;
        swell.max = new Vector3(1.045f, 1.045f, 1f);
        swell.timeToBeat = 0.06f;
        swell.TotalTimeT = 4f;
        swell._IsAffectedToUserSetting = true;
        theme.lstOfUserImage = new[] { new StandInImageList { _Images = new[] { photo.GetComponent<Image>()! } } };
        theme.effectWithGivenAxis = new[] { swell };
        // Added after the photo so that it is drawn over it.
        Shade(root);
        return root;
    }

    /// <summary>A slideshow of six photo slots, one shown at a time, crossfading by the song's time.</summary>
    public static GameObject Slideshow()
    {
        var root = GameObject.CreateUI("SlideshowStandIn", typeof(StandInSlideshow));
        ((RectTransform)root.transform).Stretch();
        var show = root.GetComponent<StandInSlideshow>()!;
        var effects = new List<AudioSyncWithGivenAxis>();
        // The slots have a parent of their own, so restacking them never covers the shade.
        var slots = ExportScene.Stretched("Slots", root);
        for (int i = 0; i < 6; i++)
        {
            // All six slots start with the same generated picture, so a change of slot can be seen
            // only once different photos are put in.
            var photo = CoverPhoto(slots, "Slot" + i);
            var swell = photo.AddComponent<AudioSyncWithGivenAxis>();
            swell.bias = DefaultBeat;
            swell.min = Vector3.one;
            swell.max = new Vector3(1.04f, 1.04f, 1f);
            swell.timeToBeat = 0.06f;
            swell.TotalTimeT = 4f;
            swell._IsAffectedToUserSetting = true;
            // Effects and slots are added in the same pass, so the same index in both lists means
            // the same photo.
            effects.Add(swell);
            show.lstOFImage.Add(new StandInSlot { _Image = new List<Image> { photo.GetComponent<Image>()! } });
        }
        show.audioSyncWithGivenAxis = effects.ToArray();
        Shade(root);
        return root;
    }

    /// <summary>
    /// Sets no size: CoverParent gives the photo its size in LateUpdate.
    /// </summary>
    static GameObject CoverPhoto(GameObject parent, string name)
    {
        var photo = GameObject.CreateUI(name, typeof(Image), typeof(CoverParent));
        photo.transform.SetParent(parent.transform, false);
        var image = photo.GetComponent<Image>()!;
        image.sprite = ToSprite(GeneratedPhoto(360, 640));
        image.raycastTarget = false;
        return photo;
    }

    static void Shade(GameObject parent)
    {
        foreach (var (name, top) in new[] { ("ShadeTop", true), ("ShadeBottom", false) })
        {
            var shade = GameObject.CreateUI(name, typeof(Image), typeof(UIGradient));
            shade.transform.SetParent(parent.transform, false);
            var rect = (RectTransform)shade.transform;
            // The top band covers the upper 22% of the parent and the bottom band the lower 30%;
            // the middle stays clear.
            rect.anchorMin = new Vector2(0f, top ? 0.78f : 0f);
            rect.anchorMax = new Vector2(1f, top ? 1f : 0.3f);
            rect.offsetMin = rect.offsetMax = Vector2.zero;
            shade.GetComponent<Image>()!.raycastTarget = false;
            var g = shade.GetComponent<UIGradient>()!;
            g.direction = UIGradient.Direction.Vertical;
            var dark = ExportArt.Hex(0x0B0716, 0.55f);
            // The same colour with zero alpha, so the band fades in opacity only and does not
            // drift through another hue.
            var clear = ExportArt.Hex(0x0B0716, 0f);
            // The colours swap between the bands so that the clear end faces the middle of the
            // picture in both.
            g.color1 = top ? dark : clear;
            g.color2 = top ? clear : dark;
        }
    }

    /// <summary>
    /// Layer accepts 1 up to this number. Raising it needs a new case there, or the added index
    /// falls to the default and draws the film frame again.
    /// </summary>
    public const int LayerCount = 3;

    /// <summary>Overlay layer <paramref name="index"/> (1 to 3): a light leak, a bokeh veil or a film frame; null for 0 or another number.</summary>
    public static Sprite? Layer(int index)
    {
        if (index < 1 || index > LayerCount) return null;
        const int w = 180, h = 320;
        var px = new byte[w * h * 4];
        var rnd = new RandomStream(index * 31);
        // ToArray is needed: the query is lazy, and without it the loop below would draw new
        // random circles for each pixel.
        var bokeh = Enumerable.Range(0, 18).Select(_ => (x: rnd.Range(0f, w), y: rnd.Range(0f, h), r: rnd.Range(6f, 22f))).ToArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Both run from 0 to just under 1, with v counted from the top row down.
                float u = (float)x / w, v = (float)y / h;
                Color c;
                switch (index)
                {
                    case 1:
                        // Brightest at the glow's centre and falling with the squared distance: at
                        // 0.5 away the factor is exp(-1.5), about 0.22, which takes the alpha from
                        // 0.55 to about 0.12.
                        float leak = MathF.Exp(-((u - 0.05f) * (u - 0.05f) + (v - 0.1f) * (v - 0.1f)) * 6f);
                        float leak2 = MathF.Exp(-((u - 1f) * (u - 1f) + (v - 0.85f) * (v - 0.85f)) * 9f);
                        // The sum has one colour all over (red clips to 255, green is 191, blue
                        // 217); only the alpha shapes the leak.
                        c = new Color(1f, 0.45f, 0.25f, 0.55f * leak) + new Color(1f, 0.3f, 0.6f, 0.45f * leak2);
                        break;
                    case 2:
                        float a = 0f;
                        foreach (var b in bokeh)
                        {
                            float d = MathF.Sqrt((x - b.x) * (x - b.x) + (y - b.y) * (y - b.y));
                            // The largest value wins, so overlapping circles do not add up. The
                            // rim is soft over 3 pixels: with a radius of 10, a pixel 8.5 from the
                            // centre gets half of 0.22.
                            a = MathF.Max(a, Mathf.Clamp01((b.r - d) / 3f) * 0.22f);
                        }
                        c = new Color(1f, 0.85f, 0.95f, a);
                        break;
                    default:
                        // Distance to the nearest border in pixels, not in shares, so the frame is
                        // equally thick on the short and long sides.
                        float edge = MathF.Min(MathF.Min(u, 1f - u) * w, MathF.Min(v, 1f - v) * h);
                        float frame = edge < 9f ? 0.85f : 0f;
                        // Cancels the frame's 0.85 to punch holes near the left and right borders.
                        // The height is cut into 16 bands of 20 rows and the even ones are open,
                        // so rows 40 to 59 have a hole and 60 to 79 do not.
                        float hole = (int)(v * 16) % 2 == 0 && edge < 9f && edge > 3f && (u < 0.03f || u > 0.97f) ? -0.85f : 0f;
                        c = new Color(0.04f, 0.02f, 0.08f, Mathf.Clamp01(frame + hole));
                        break;
                }
                // Four bytes a pixel, row by row from the top, with alpha last;
                // ExportLayer.ShowsNothing reads the same layout.
                int i = (y * w + x) * 4;
                px[i] = ToByte(c.r);
                px[i + 1] = ToByte(c.g);
                px[i + 2] = ToByte(c.b);
                px[i + 3] = ToByte(c.a);
            }
        return ToSprite(new Texture2D(w, h, px) { name = "layer" + index });
    }

    /// <summary>A dusk over layered hills, painted in code: the photo when none is given.</summary>
    public static Texture2D GeneratedPhoto(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        var px = new byte[width * height * 4];
        var sky = new[] { (0.00f, new Color(0.07f, 0.04f, 0.2f)), (0.42f, new Color(0.45f, 0.16f, 0.44f)), (0.63f, new Color(1f, 0.55f, 0.36f)) };
        // The radius follows the width and distances are in pixels, so the sun is round at any
        // aspect. At 360 by 640 it sits at (180, 384) with a radius of 43.2.
        float sunX = 0.5f * width, sunY = 0.6f * height, sunR = 0.12f * width;
        // Listed back to front: each later range starts lower, is darker and paints over the ones
        // before it.
        var hills = new[]
        {
            (0.64f, 0.030f, 2.1f, 0.3f, new Color(0.33f, 0.12f, 0.33f)),
            (0.72f, 0.040f, 3.3f, 1.7f, new Color(0.21f, 0.08f, 0.25f)),
            (0.83f, 0.050f, 1.6f, 4.1f, new Color(0.11f, 0.04f, 0.15f)),
        };
        // Stars and grain draw from this one stream, so adding or dropping a draw changes them for
        // all the pixels that follow.
        var grain = new RandomStream(3);
        for (int y = 0; y < height; y++)
        {
            float v = (float)y / height;
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / width;
                Color c = SkyAt(sky, v);
                float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                // Outside the disc a glow starts at 0.45 and falls to about a third of that over
                // 0.35 of the width. Sums above 1 are left for ToByte to clip.
                c = d < sunR ? Color.Lerp(c, new Color(1f, 0.9f, 0.68f), 0.95f) : c + new Color(1f, 0.6f, 0.35f) * (0.45f * MathF.Exp(-(d - sunR) / (0.35f * width)));
                foreach (var (level, amplitude, waves, phase, colour) in hills)
                {
                    float ridge = level + amplitude * MathF.Sin(u * waves * MathF.PI + phase) + 0.012f * MathF.Sin(u * 23f + phase * 3f);
                    // v grows downward, so this is everything below the ridge. The hill darkens to
                    // 55% of its colour over a quarter of the picture's height and then stays so.
                    if (v >= ridge) c = Color.Lerp(colour, colour * 0.55f, Mathf.Clamp01((v - ridge) * 4f));
                }
                // About one pixel in 1400 of the upper 40% becomes a star: some 66 at 360 by 640.
                if (v < 0.4f && grain.Range(0, 1400) == 0) c = Color.Lerp(c, Color.white, 0.7f);
                // At most 0.0125 either way, about 3 of 255 levels, and equal in all three
                // channels, so it changes brightness and not hue.
                float n = (grain.NextFloat() - 0.5f) * 0.025f;
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.r + n);
                px[i + 1] = ToByte(c.g + n);
                px[i + 2] = ToByte(c.b + n);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(width, height, px) { name = "generated dusk" };
    }

    /// <summary>
    /// Needs at least one stop, in ascending order. Values outside the stops take the end colours;
    /// between them the two neighbours blend, so 0.21 lies halfway between stops at 0 and 0.42. Two
    /// stops at the same place do not divide by zero, as the earlier one has already returned.
    /// </summary>
    static Color SkyAt((float at, Color color)[] stops, float v)
    {
        if (v <= stops[0].at) return stops[0].color;
        for (int k = 1; k < stops.Length; k++)
            if (v <= stops[k].at) return Color.Lerp(stops[k - 1].color, stops[k].color, (v - stops[k - 1].at) / (stops[k].at - stops[k - 1].at));
        return stops[^1].color;
    }

    /// <summary>
    /// Clips as well as rounds, which the painters rely on: 1.2 gives 306 and ends as 255, and a
    /// negative value as 0.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>The stand-in theme's details: photo slots and its beat effects, under the names the export reads.</summary>
public class StandInTheme : Behaviour
{
    public StandInImageList[] lstOfUserImage = Array.Empty<StandInImageList>();
    public AudioSyncWithGivenAxis[] effectWithGivenAxis = Array.Empty<AudioSyncWithGivenAxis>();
    public bool isTextUnlocked;
}

[Serializable]
public class StandInImageList
{
    public Image[] _Images = Array.Empty<Image>();
}

/// <summary>
/// The images of one slot, which Show switches and fades together, skipping null entries.
/// </summary>
[Serializable]
public class StandInSlot
{
    public List<Image> _Image = new();
}

/// <summary>The stand-in slideshow: shows slot k for the k-th equal share of the song, crossfading over half a second.</summary>
public class StandInSlideshow : Behaviour
{
    public List<StandInSlot> lstOFImage = new();
    public AudioSyncWithGivenAxis[] audioSyncWithGivenAxis = Array.Empty<AudioSyncWithGivenAxis>();
    /// <summary>
    /// Should be shorter than a photo's share: at 0.3 seconds a photo the fade would reach only 0.6
    /// before the next slot takes over.
    /// </summary>
    public float fadeSeconds = 0.5f;

    /// <summary>
    /// Infinity means no timing is set, which Show takes as staying on the first slot.
    /// </summary>
    [NonSerialized] float _perPhoto = float.PositiveInfinity;
    [NonSerialized] int _count;
    [NonSerialized] float _elapsed;

    /// <summary>
    /// Reads the number of photos from entry 0 and the seconds for each from entry 2, so the list
    /// needs at least three entries. It also starts the slideshow over from its first slot.
    /// </summary>
    public void SetUpAnimationData(List<float> timing)
    {
        _count = (int)timing[0];
        _perPhoto = timing[2];
        _elapsed = 0f;
    }

    /// <summary>
    /// Runs Show once before time is added, so the unused slots are already hidden at the start.
    /// </summary>
    public override void Start() => Show();

    public override void Update()
    {
        _elapsed += Time.deltaTime;
        Show();
    }

    void Show()
    {
        // A count of zero still shows one slot, and a count above the list's length is cut to it.
        int slots = Math.Min(lstOFImage.Count, Math.Max(1, _count));
        // A share that is zero, negative or not finite would break the division below, so it
        // counts as no timing.
        float per = float.IsFinite(_perPhoto) && _perPhoto > 0f ? _perPhoto : float.PositiveInfinity;
        // With 10 seconds a photo and 20.2 elapsed, slot 2 is current, 0.2 seconds in and faded to
        // 0.4. The last slot holds once the shares are used up.
        int current = float.IsInfinity(per) ? 0 : Math.Min(slots - 1, (int)(_elapsed / per));
        float into = float.IsInfinity(per) ? 0f : _elapsed - current * per;
        // The first slot has nothing beneath it to fade over, so it is opaque from the start.
        float fade = current > 0 ? Mathf.Clamp01(into / fadeSeconds) : 1f;
        for (int i = 0; i < lstOFImage.Count; i++)
        {
            // The slot before stays active and opaque under the current one, so the background
            // does not shine through during a fade.
            float alpha = i == current ? 1f : i == current - 1 ? 1f : 0f;
            foreach (var img in lstOFImage[i]._Image)
            {
                if (img == null) continue;
                img.gameObject.SetActive(alpha > 0f);
                img.color = new Color(1f, 1f, 1f, i == current ? fade : 1f);
            }
        }
        // The slot shown comes last, so it fades in over the one before.
        if (current < lstOFImage.Count)
            foreach (var img in lstOFImage[current]._Image)
                if (img != null) img.transform.SetAsLastSibling();
    }
}

/// <summary>Sizes a UI image so its picture covers the parent's rectangle, cropping what overflows.</summary>
public class CoverParent : Behaviour
{
    /// <summary>
    /// Refits in each LateUpdate, so a sprite or parent size changed in Update counts in the same
    /// frame. The scale is left alone, which lets a beat effect work on the same object.
    /// </summary>
    public override void LateUpdate()
    {
        if (GetComponent<Image>() is not { sprite: { } sprite } || transform is not RectTransform rect || rect.parent is not RectTransform parent) return;
        var area = parent.rect;
        // Both heights are divisors below; with a zero height the image keeps the size it had.
        if (sprite.rect.height <= 0f || area.height <= 0f) return;
        float aspect = sprite.rect.width / sprite.rect.height;
        float w = area.width, h = area.height;
        // Keeps the side that fits and enlarges the other. A 360 by 640 picture (0.5625) in a 1080
        // square becomes 1080 by 1920, losing 420 at top and bottom; in 1080 by 2400 it becomes
        // 1350 wide.
        if (w / h > aspect) h = w / aspect;
        else w = h * aspect;
        // With both anchors on one point, sizeDelta is the size itself and not a difference from
        // the parent.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(w, h);
        rect.anchoredPosition = Vector2.zero;
    }
}
