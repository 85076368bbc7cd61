using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The built-in categories and their templates: number, tree name and display name. The trees are
/// registered with <see cref="BuiltInTrees"/>, so each can also be written as a bundle; the
/// thumbnails are pictures rendered from the trees by tools/Thumbnails and shipped inside this
/// assembly.
/// </summary>
public static class BuiltInCatalogue
{
    /// <summary>The template the editor shows when it starts.</summary>
    public const int DefaultTemplate = 18;

    public sealed record Entry(int number, string tree, string name, Func<GameObject> build);

    public sealed record Category(string name, Func<Texture2D> icon, Entry[] templates);

    public static readonly Category[] categories =
    {
        new("Love", () => TemplateShapes.heart, new Entry[]
        {
            new(18, "Heartbeat", "Heartbeat", LoveTemplates.Heartbeat),
            new(16, "RosePetals", "Rose petals", LoveTemplates.RosePetals),
            new(17, "LoveLetters", "Love letters", LoveTemplates.LoveLetters),
            new(19, "CupidsSparkle", "Cupid's sparkle", LoveTemplates.CupidsSparkle),
            new(20, "ValentineBokeh", "Be mine", LoveTemplates.ValentineBokeh),
        }),
        new("Birthday", () => TemplateShapes.balloon, new Entry[]
        {
            new(21, "ConfettiPop", "Confetti pop", BirthdayTemplates.ConfettiPop),
            new(22, "Balloons", "Balloons", BirthdayTemplates.Balloons),
            new(23, "CandleGlow", "Candle glow", BirthdayTemplates.CandleGlow),
            new(24, "StarryCake", "Starry wheel", BirthdayTemplates.StarryCake),
            new(25, "GiftRibbons", "Gift ribbons", BirthdayTemplates.GiftRibbons),
        }),
        new("Party", () => TemplateShapes.star, new Entry[]
        {
            new(26, "DiscoLights", "Disco lights", PartyTemplates.DiscoLights),
            new(27, "NeonPulse", "Neon pulse", PartyTemplates.NeonPulse),
            new(28, "LaserRain", "Laser rain", PartyTemplates.LaserRain),
            new(29, "GlitterStorm", "Glitter storm", PartyTemplates.GlitterStorm),
            new(30, "ClubFlash", "Club flash", PartyTemplates.ClubFlash),
        }),
        new("Nature", () => TemplateShapes.leaf, new Entry[]
        {
            new(31, "Snowfall", "Snowfall", NatureTemplates.Snowfall),
            new(32, "Fireflies", "Fireflies", NatureTemplates.Fireflies),
            new(33, "AutumnLeaves", "Autumn leaves", NatureTemplates.AutumnLeaves),
            new(34, "Sunrise", "Sunrise", NatureTemplates.Sunrise),
            new(35, "Moonlight", "Moonlight", NatureTemplates.Moonlight),
        }),
    };

    public static IEnumerable<Entry> all => categories.SelectMany(c => c.templates);

    static int s_registered;

    /// <summary>Registers every built-in template tree under its tree name (once per process).</summary>
    public static void RegisterTrees()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        foreach (var e in all) BuiltInTrees.Register(e.tree, e.build);
    }

    static readonly Dictionary<int, Sprite?> s_thumbs = new();

    /// <summary>The shipped thumbnail of a built-in template, or null when it is missing or unreadable.</summary>
    public static Sprite? Thumbnail(int number)
    {
        lock (s_thumbs)
        {
            if (s_thumbs.TryGetValue(number, out var made) && (made == null || !EngineObject.IsGone(made))) return made;
            Sprite? sprite = null;
            using var stream = typeof(BuiltInCatalogue).Assembly.GetManifestResourceStream($"Zentrova.App.thumbnails.{number}.jpg");
            if (stream != null)
            {
                try
                {
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    var tex = UrlLoader.DecodeImage(buffer.ToArray());
                    tex.name = $"thumbnail {number}";
                    sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
                }
                catch (Exception e)
                {
                    Log.Error($"Thumbnail of template {number} could not be read: {e.Message}");
                }
            }
            s_thumbs[number] = sprite;
            return sprite;
        }
    }
}
