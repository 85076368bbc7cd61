/*
 * Drives AudioSyncWithColor with loud and quiet frames and checks which targets take the colour,
 * and on which frame. With shouldChangeParticleMatColor set, the effect works through its lists;
 * otherwise it drives a component on its own object. Each test sets the fields first and then runs
 * frames, because the effect collects its materials and components only once it is running. A beat
 * moves targets to a palette colour, and easing brings them back to defaultColor.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

public class ColorEffectTests
{
    /// <summary>
    /// Differs from Red and from the white that untouched images and lights keep, so reading it
    /// back proves that easing reached the target.
    /// </summary>
    static readonly Color Rest = new(0.1f, 0.2f, 0.3f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Passing false for renderer gives a system that has no material to collect, which the test of
    /// the broken list needs.
    /// </summary>
    static ParticleSystem System(EffectWorld w, string name, bool renderer = true)
    {
        var go = renderer ? w.Live(name, typeof(ParticleSystem), typeof(ParticleSystemRenderer)) : w.Live(name, typeof(ParticleSystem));
        return go.GetComponent<ParticleSystem>()!;
    }

    /// <summary>
    /// Reads the material the effect collected, so it can only be used after the effect has filled
    /// _MaterialList, and k counts collected materials rather than listed systems.
    /// </summary>
    static Color Tint(AudioSyncWithColor e, int k) => e._MaterialList[k].GetColor("_TintColor");

    [Fact]
    public void List_mode_changes_images_and_texts_at_once_then_the_materials_one_after_another_then_the_lights()
    {
        var w = new EffectWorld();
        var image = w.Live("image", typeof(Image)).GetComponent<Image>()!;
        var text = w.Live("text", typeof(Text)).GetComponent<Text>()!;
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        var systems = new[] { System(w, "ps0"), System(w, "ps1"), System(w, "ps2") };
        var e = w.Live("colour").AddComponent<AudioSyncWithColor>();
        e.shouldChangeParticleMatColor = true;
        e.colors = new[] { Red };
        e.defaultColor = Rest;
        e._ImageList = new[] { image };
        e._TextList = new[] { text };
        e._ParticleSystem = systems;
        e._Lights = new[] { light };
        w.Settle();

        Assert.Equal(3, e._MaterialList.Count);
        for (int k = 0; k < 3; k++)
        {
            Assert.Same(systems[k].GetComponent<ParticleSystemRenderer>()!.sharedMaterial, e._MaterialList[k]);
            // Each renderer needs a material instance of its own. With a shared one, the first
            // tween would tint all three systems and the landing frames below would coincide.
            Assert.True(e._MaterialList[k].isInstance);
        }
        Assert.Equal(3, e._MaterialList.Distinct().Count());

        // Zero doubles as "not landed yet", which works because even the first material needs
        // until frame 2; the light and the beat flag use -1 instead.
        var landed = new int[3];
        int lightFrame = -1, clearFrame = -1;
        for (int f = 0; f < 12; f++)
        {
            w.Frame(EffectWorld.Loud);
            if (f == 0) Assert.True(image.color == Red && text.color == Red);
            for (int k = 0; k < 3; k++)
                if (landed[k] == 0 && Tint(e, k) == Red) landed[k] = f;
            if (lightFrame < 0 && light.color == Red) lightFrame = f;
            if (clearFrame < 0 && !e.m_IsBeat) clearFrame = f;
        }
        // Each material tween takes three frames and the next starts only when it has landed:
        // frames 0 to 2, 3 to 5 and 6 to 8. The lights follow on frame 9, and the beat ends in
        // that same frame.
        Assert.Equal(new[] { 2, 5, 8 }, landed);
        Assert.Equal(9, lightFrame);
        Assert.Equal(9, clearFrame);
    }

    [Fact]
    public void List_mode_eases_every_listed_target_and_leaves_its_own_object_alone()
    {
        var w = new EffectWorld();
        var image = w.Live("image", typeof(Image)).GetComponent<Image>()!;
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        var ps = System(w, "ps");
        var own = w.Live("own", typeof(Image));
        var e = own.AddComponent<AudioSyncWithColor>();
        e.shouldChangeParticleMatColor = true;
        e.defaultColor = Rest;
        e._ImageList = new[] { image };
        e._ParticleSystem = new[] { ps };
        e._Lights = new[] { light };
        // Easing covers only a fraction of the remaining distance per frame, so it takes a long
        // run to arrive at Rest.
        for (int i = 0; i < 300; i++) w.Frame(EffectWorld.Quiet);
        Assert.True(image.color == Rest && light.color == Rest && Tint(e, 0) == Rest);
        // The effect's own image would have moved towards Rest if list mode also drove the object
        // it sits on.
        Assert.Equal(Color.white, own.GetComponent<Image>()!.color);
    }

    [Fact]
    public void List_mode_with_empty_lists_drives_nothing_and_ends_inside_the_beat()
    {
        var w = new EffectWorld();
        var own = w.Live("own", typeof(Image));
        var e = own.AddComponent<AudioSyncWithColor>();
        e.shouldChangeParticleMatColor = true;
        e.colors = new[] { Red };
        w.Settle();
        w.Frame(EffectWorld.Loud);
        // With no material to wait for, the whole sequence runs through in one frame, so the flag
        // is already cleared when the frame returns.
        Assert.False(e.m_IsBeat);
        Assert.Equal(Color.white, own.GetComponent<Image>()!.color);
    }

    public static TheoryData<string> Palettes() => new() { "none", "empty", "one" };

    [Theory]
    [MemberData(nameof(Palettes))]
    public void A_beat_tweens_to_white_without_a_palette_and_to_the_only_colour_of_a_palette_of_one(string palette)
    {
        var w = new EffectWorld();
        var image = w.Live("image", typeof(Image)).GetComponent<Image>()!;
        // An image starts out white, so the two cases that expect white would pass without any
        // tween; black makes the change visible. The default colour is black as well, so that
        // easing while settling does not lighten it.
        image.color = Color.black;
        var e = image.gameObject.AddComponent<AudioSyncWithColor>();
        e.defaultColor = Color.black;
        e.colors = palette switch { "none" => null!, "empty" => Array.Empty<Color>(), _ => new[] { Red } };
        var expected = palette == "one" ? Red : Color.white;
        w.Settle();
        // Three frames are the length of one tween, so the colour is checked just as it lands.
        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Loud);
        Assert.True(image.color == expected, image.color.ToString());
        Assert.Equal(0, e.num);
    }

    [Fact]
    public void Every_beat_draws_a_palette_entry_anew_and_records_its_index()
    {
        var w = new EffectWorld();
        var image = w.Live("image", typeof(Image)).GetComponent<Image>()!;
        var e = image.gameObject.AddComponent<AudioSyncWithColor>();
        var palette = new[] { Red, Color.green, Color.blue };
        // A fixed seed makes the draws the same on every run, so the check for more than one entry
        // cannot fail by chance.
        Zentrova.Engine.Random.InitState(7);
        e.colors = palette;
        // No easing, so that a colour drawn twice in a row stays visible too.
        e.TotalTimeT = 0f;
        w.Settle();
        var drawn = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // The level flips every fourth frame, loud at 0, 8, 16 and quiet at 4, 12, 20. The
            // frames between pass the current value back in, so the level holds and the tween has
            // time to land.
            w.Frame(i % 8 == 0 ? EffectWorld.Loud : i % 8 == 4 ? EffectWorld.Quiet : AudioSpectrum.spectrumValue);
            // Samples the last frame before each flip: 3, 7, 11 and so on up to 39, ten samples in
            // all.
            if (i % 4 == 3)
            {
                Assert.True(image.color == palette[e.num], $"beat {i}: {image.color} vs entry {e.num}");
                drawn.Add(e.num);
            }
        }
        Assert.All(drawn, n => Assert.InRange(n, 0, 2));
        // Asks only for two different entries, since ten random draws need not include all three.
        Assert.True(drawn.Count > 1);
    }

    [Fact]
    public void Single_mode_on_an_object_with_an_image_and_a_light_drives_only_the_image()
    {
        var w = new EffectWorld();
        var go = w.Live("both", typeof(Image), typeof(Light));
        var e = go.AddComponent<AudioSyncWithColor>();
        e.colors = new[] { Red };
        e.defaultColor = Rest;
        w.Settle();
        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Loud);
        Assert.True(go.GetComponent<Image>()!.color == Red);
        // White rather than Rest shows that neither the beat nor the easing touches the light once
        // an image is present.
        Assert.Equal(Color.white, go.GetComponent<Light>()!.color);
        Assert.Same(go.GetComponent<Image>(), e.img);
        Assert.Null(e.light);
    }

    [Fact]
    public void Single_mode_tints_its_own_particle_material_and_a_lone_light_takes_the_colour_at_once()
    {
        var w = new EffectWorld();
        var ps = System(w, "ps");
        var onPs = ps.gameObject.AddComponent<AudioSyncWithColor>();
        onPs.colors = new[] { Red };
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        var onLight = light.gameObject.AddComponent<AudioSyncWithColor>();
        onLight.colors = new[] { Red };
        w.Settle();
        Assert.Same(ps.GetComponent<ParticleSystemRenderer>()!.sharedMaterial, onPs.mat);

        // The light takes the colour inside the beat, which ends the tween at once, so the
        // easing of that same frame already runs.
        w.Frame(EffectWorld.Loud);
        Assert.False(onLight.m_IsBeat);
        Near.Equal(Color.Lerp(Red, onLight.defaultColor, 7f * EffectWorld.Dt), light.color);
        // Together with the loud frame above, these make up the three frames the particle tint
        // needs, whereas the light was done in one.
        w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        Assert.True(onPs.mat!.GetColor("_TintColor") == Red);
    }

    [Fact]
    public void A_listed_system_without_a_renderer_stops_the_materials_there_and_the_lights_after_it_are_never_reached()
    {
        var w = new EffectWorld();
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        // The gap sits in the middle on purpose: ps0 shows what still works before it, and ps2 is
        // valid but comes too late to be collected.
        var systems = new[] { System(w, "ps0"), System(w, "bare", renderer: false), System(w, "ps2") };
        var e = w.Live("colour").AddComponent<AudioSyncWithColor>();
        e.shouldChangeParticleMatColor = true;
        e.colors = new[] { Red };
        e.defaultColor = Rest;
        e._ParticleSystem = systems;
        e._Lights = new[] { light };
        w.Settle();
        Assert.Single(e._MaterialList);
        // The light is still white, not Rest, so easing too stops at the gap before it gets to the
        // lights.
        Assert.Equal(Color.white, light.color);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f, 0.5f), Tint(e, 0));

        // Twenty frames are twice what three intact materials and the lights need, so a light
        // still white is blocked and not merely late.
        for (int i = 0; i < 20; i++) w.Frame(EffectWorld.Loud);
        Assert.True(Tint(e, 0) == Red);
        Assert.Equal(Color.white, light.color);
        // The beat ends only after the last step of the sequence, which is never reached here, so
        // the flag stays set.
        Assert.True(e.m_IsBeat);
        // The missing renderer is reported through the log, naming the effect's object, and must
        // not surface as an exception.
        Assert.True(Log.Contains("AudioSyncWithColor on 'colour': no ParticleSystemRenderer to drive"));
        Assert.False(EffectWorld.AnythingThrew());
    }
}
