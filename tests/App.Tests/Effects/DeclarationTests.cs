/*
 * Checks that a declaration component, once its object starts in a running scene, adds the
 * matching audio effect, copies its settings into it and registers it with a ParticleData. A table
 * pairs each kind of declaration with a setup, a check and a list selector, and one theory runs
 * through it; the other tests cover the flag, shared objects, instantiation and bare objects. Each
 * test creates an EffectWorld first, builds its objects outside the scene, sets the declarations,
 * then adds the root and settles one quiet frame. The spectrum level, the engine log and the
 * active scene are static state that the EffectWorld constructor prepares.
 */
using System.Collections;
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

/// <summary>The declarations a template carries and the effects they add when it starts.</summary>
public class DeclarationTests
{
    static readonly Color Pink = new(1f, 0.4f, 0.7f, 1f);
    /// <summary>
    /// Differs from Pink, so a rest colour mixed up with a beat colour would fail the comparison.
    /// </summary>
    static readonly Color Dim = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>A declaration filled with distinct values, and a check of the effect it adds and the list it joins.</summary>
    sealed record Kind(Func<GameObject, Behaviour> declare, Action<GameObject> check, Func<ParticleData, IList> list);

    /// <summary>
    /// Keyed by the declaration's type name, which is also the theory argument. The numbers differ
    /// within each entry and the thresholds differ between entries (11 for colour, 12 for flare, up
    /// to 23), so a swapped or skipped copy shows up as a wrong value. A new kind needs just an
    /// entry here, because Kinds() reads the keys.
    /// </summary>
    static readonly Dictionary<string, Kind> s_kinds = new()
    {
        [nameof(AddInSynchronizeColor)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeColor>();
            d.Beats = 11f;
            d.UseWithoutSelf = true;
            d.beatColors = new[] { Pink };
            d.restColor = Dim;
            d._ImageList = new[] { go.GetComponent<Image>()! };
            d._TextList = Array.Empty<Text>();
            d._ParticleSystem = Array.Empty<ParticleSystem>();
            d._Lights = Array.Empty<Light>();
            return d;
        }, go =>
        {
            var d = go.GetComponent<AddInSynchronizeColor>()!;
            var e = go.GetComponent<AudioSyncWithColor>()!;
            Assert.Equal((11f, true, Dim), (e.bias, e.shouldChangeParticleMatColor, e.defaultColor));
            // Same compares references: the effect is expected to hold the declaration's own
            // arrays, so a later change to an element is visible through both.
            Assert.Same(d.beatColors, e.colors);
            Assert.Same(d._ImageList, e._ImageList);
            Assert.Same(d._TextList, e._TextList);
            Assert.Same(d._ParticleSystem, e._ParticleSystem);
            Assert.Same(d._Lights, e._Lights);
        }, p => p._SynchronizeColor),
        [nameof(AddInSynchronizeFlare)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeFlare>();
            d.Beats = 12f;
            d.beatBrightness = 7f;
            d.restBrightness = 2f;
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithLensFlareBright>()!, 12f, 7f, 2f, e => (e.bias, e.max, e.min)), p => p._SynchroniseFlare),
        [nameof(AddInSynchronizeGivenGrayscale)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeGivenGrayscale>();
            d.Beats = 13f;
            d.BeatAmount = 0.9f;
            d.RestAmount = 0.3f;
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithGivenTone>()!, 13f, 0.9f, 0.3f, e => (e.bias, e.max, e.min)), p => p._SynchronizeGrayscaleToneMode),
        [nameof(AddInSynchronizeImageFill)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeImageFill>();
            d.Beats = 14f;
            d.BeatAmount = 0.8f;
            d.RestAmount = 0.2f;
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithImageFillAmount>()!, 14f, 0.8f, 0.2f, e => (e.bias, e.max, e.min)), p => p._SynchronizeImageFill),
        [nameof(AddInSynchronizeLight)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeLight>();
            d.Beats = 15f;
            d.beatIntensity = 3f;
            d.restIntensity = 1f;
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithLight>()!, 15f, 3f, 1f, e => (e.bias, e.max, e.min)), p => p._SynchronizeLight),
        [nameof(AddInSynchronizeParticle)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeParticle>();
            d.Beats = 16f;
            d.beatSimulation = 2.5f;
            d.restSimulation = 0.5f;
            // The simulation effect registers in _ParticleLists, a name that does not follow the
            // pattern of most other lists.
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithParticleSimulation>()!, 16f, 2.5f, 0.5f, e => (e.bias, e.max, e.min)), p => p._ParticleLists),
        [nameof(AddInSynchronizeParticleNoice)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeParticleNoice>();
            d.Beats = 17f;
            d.beatNoice = 4f;
            d.restNoice = 1f;
            d._beatNoice = new Vector3(1f, 2f, 3f);
            d._restNoice = new Vector3(0.1f, 0.2f, 0.3f);
            return d;
        }, go =>
        {
            var e = go.GetComponent<AudioSyncWithParticleNoice>()!;
            // The scalar noise goes through Check, while the per-axis vectors are compared
            // separately below, since Check takes three floats.
            Check(e, 17f, 4f, 1f, x => (x.bias, x.max, x.min));
            Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(0.1f, 0.2f, 0.3f)), (e._beatNoice, e._restNoice));
        }, p => p._ParticleNoiseList),
        [nameof(AddInSynchronizeParticleSize)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeParticleSize>();
            d.Beats = 18f;
            d._SelectAxis = Axis.XYZ;
            d.beatSize = 2f;
            // The rest size of this kind is held in minValue and must arrive in the effect's min.
            d.minValue = 0.5f;
            return d;
        }, go =>
        {
            var e = go.GetComponent<AudioSyncwithParticleSize>()!;
            Check(e, 18f, 2f, 0.5f, x => (x.bias, x.max, x.min));
            Assert.Equal(Axis.XYZ, e.axis);
        }, p => p._SynchronizeParticleSize),
        [nameof(AddInSynchronizePosition)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizePosition>();
            d.Beats = 19f;
            d.beatPos = 30f;
            d.restPos = -5f;
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithGivenPos>()!, 19f, 30f, -5f, e => (e.bias, e.max, e.min)), p => p._SynchronizePosition),
        [nameof(AddInSynchronizeRotation)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeRotation>();
            d.Beats = 20f;
            d.beatSpeed = 360f;
            d.restSpeed = 45f;
            // 999 appears in none of the expected values. It is there to be ignored: the check
            // wants 360 and 45 from beatSpeed and restSpeed, so copying speed into either bound
            // would fail.
            d.speed = 999f;
            d.ClockWise = true;
            return d;
        }, go =>
        {
            var e = go.GetComponent<AudioSyncWithRotation>()!;
            Check(e, 20f, 360f, 45f, x => (x.bias, x.max, x.min));
            // ClockWise is carried over with the same sense: true on the declaration gives
            // isInvertRotate true on the effect.
            Assert.True(e.isInvertRotate);
        }, p => p._SynchronizeRotation),
        [nameof(AddInSynchronizeScale)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeScale>();
            d.Beats = 21f;
            d.beatScale = new Vector3(1.5f, 1.6f, 1.7f);
            d.restScale = new Vector3(0.9f, 0.8f, 0.7f);
            d._ScaleOnAxis = Axiss.z;
            return d;
        }, go =>
        {
            var e = go.GetComponent<AudioSyncWithGivenAxis>()!;
            // Bounds are vectors here, with a different number on each axis so that exchanged axes
            // are noticed. Check only handles floats, hence the direct tuple comparison.
            Assert.Equal((21f, new Vector3(1.5f, 1.6f, 1.7f), new Vector3(0.9f, 0.8f, 0.7f), Axiss.z), (e.bias, e.max, e.min, e.axiss));
        }, p => p._SynchronizeScales),
        [nameof(AddInSynchronizeUIGradient)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeUIGradient>();
            d.Beats = 22f;
            d.IsSynchronizeOffset = true;
            d.IsSynchronizeVerticleHorizontalOffset = false;
            d.IsSynchronizeRotation = true;
            d.IsSynchronizeTwoColor = true;
            d.IsSynchronizeFourColor = false;
            d.beatOffset = 0.7f;
            d.restOffset = -0.2f;
            d.VAndHBeatOffset = new Vector2(0.3f, 0.4f);
            d.VAndHRestOffset = new Vector2(-0.1f, -0.2f);
            d.Type = RotationType.Inherent;
            d.beatRotation = 90f;
            d.restRotation = 15f;
            return d;
        }, go =>
        {
            var e = go.GetComponent<AudioSyncWithGradiant>()!;
            Assert.Equal((22f, true, false, true, true, false), (e.bias, e.IsSynchronizeOffset, e.IsSynchronizeVerticleHorizontalOffset, e.IsSynchronizeRotation, e.IsSynchronizeTwoColor, e.IsSynchronizeFourColor));
            // The beat values land in the max fields and the rest values in the min ones:
            // beatOffset 0.7 becomes maxGradiant, and VAndHRestOffset becomes minVgOffset.
            Assert.Equal((0.7f, -0.2f, new Vector2(0.3f, 0.4f), new Vector2(-0.1f, -0.2f)), (e.maxGradiant, e.minGradiant, e.maxVhOffset, e.minVgOffset));
            Assert.Equal((RotationType.Inherent, 90f, 15f), (e.rotatinType, e.gradiantRotateMax, e.gradiantRotateMin));
        }, p => p._SynchronizeUIGradient),
        [nameof(AddInSynchronizeUiEffectToneMode)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeUiEffectToneMode>();
            d.Beats = 23f;
            d.BeatAmount = 0.7f;
            d.RestAmount = 0.4f;
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithMtone>()!, 23f, 0.7f, 0.4f, e => (e.bias, e.max, e.min)), p => p._SynchronizeUiEffectToneMode),
        [nameof(AddInSynchronizeVibration)] = new(go =>
        {
            var d = go.AddComponent<AddInSynchronizeVibration>();
            // Set to 3 although the check expects a threshold of 10, because this kind does not
            // pass its Beat on.
            d.Beat = 3f;
            d.beatVibration = 6f;
            d.restVibration = 1f;
            return d;
        }, go => Check(go.GetComponent<AudioSyncWithRandomLocalPos>()!, 10f, 6f, 1f, e => (e.bias, e.max, e.min)), p => p._SynchronizeVibration),
    };

    /// <summary>
    /// Compares three numbers at once in the order threshold, beat value, rest value. The caller
    /// supplies the reader, so one helper serves effects of unrelated types. Equality is exact,
    /// which holds because the values are copied and not computed.
    /// </summary>
    static void Check<T>(T effect, float bias, float max, float min, Func<T, (float, float, float)> read) =>
        Assert.Equal((bias, max, min), read(effect));

    /// <summary>
    /// Hands xUnit only the names; the test looks the entry up again in s_kinds. MemberData needs a
    /// public member, and the private Kind record could not appear in its signature.
    /// </summary>
    public static TheoryData<string> Kinds() => new(s_kinds.Keys);

    /// <summary>A template: a root with its ParticleData and a child carrying the parts every kind drives.</summary>
    static (GameObject root, ParticleData data, GameObject child) Template()
    {
        // The root is not yet part of a scene, so nothing on it starts. That leaves the caller
        // time to add and fill declarations before AddRoot and Settle.
        var root = new GameObject("template", typeof(ParticleData));
        var child = new GameObject("carrier", typeof(Image), typeof(GrayscaleEffectApplier));
        child.transform.SetParent(root.transform);
        return (root, root.GetComponent<ParticleData>()!, child);
    }

    /// <summary>
    /// Sets both registration fields by reflection, because the theory only knows the declaration
    /// as a Behaviour and the fields are found on its runtime type. GetField returns null for an
    /// unknown name, so renaming either field, or making it non-public, breaks this helper at run
    /// time and not at compile time. The same declaration is returned, so calls can be chained.
    /// </summary>
    static T Flagged<T>(T declaration, ParticleData? data) where T : Behaviour
    {
        var t = declaration.GetType();
        t.GetField("_IsAffectedToUserSetting")!.SetValue(declaration, true);
        t.GetField("_ParticleData")!.SetValue(declaration, data);
        return declaration;
    }

    /// <summary>
    /// Runs once per table entry. The setup, the check and the list all come from the same Kind,
    /// while the assertions below hold for every kind: one effect, flag copied, one registration,
    /// common timings.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_adds_its_effect_copies_its_values_and_registers_in_its_list(string kind)
    {
        var w = new EffectWorld();
        var (root, data, child) = Template();
        var k = s_kinds[kind];
        // Values and registration fields must be in place before Settle, since that frame is when
        // the declaration is turned into an effect.
        Flagged(k.declare(child), data);
        EffectWorld.scene.AddRoot(root);
        w.Settle();

        k.check(child);
        // Searching by the shared base type and calling Single also fails if a declaration adds a
        // second effect of another type.
        var effect = child.GetComponents<AudioSpecturmBase>().Single();
        Assert.True((bool)effect.GetType().GetField("_IsAffectedToUserSetting")!.GetValue(effect)!);
        // Comparing the whole list proves that the effect is in it exactly once and that nothing
        // else joined.
        Assert.Equal(new object[] { effect }, k.list(data).Cast<object>());
        Assert.Equal((0.005f, 0.025f, 7f), (effect.timeStep, effect.timeToBeat, effect.TotalTimeT));
        // The engine reports a failing step in its log, so an exception there would not reach the
        // test by itself. The log was cleared when the world was built.
        Assert.False(EffectWorld.AnythingThrew());
    }

    /// <summary>
    /// The full truth table of the two conditions: only flag and ParticleData together give one
    /// registration; the other three rows expect an empty list.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void An_effect_is_registered_only_with_the_flag_and_a_ParticleData(bool flag, bool withData, int registered)
    {
        var w = new EffectWorld();
        var (root, data, child) = Template();
        var d = child.AddComponent<AddInSynchronizeLight>();
        d.Beats = 9f;
        d._IsAffectedToUserSetting = flag;
        d._ParticleData = withData ? data : null;
        EffectWorld.scene.AddRoot(root);
        w.Settle();

        // The effect is expected in all four rows, with its flag and threshold copied. Only the
        // registration depends on both conditions, so a missing ParticleData must not stop the
        // effect from being added.
        var e = child.GetComponent<AudioSyncWithLight>()!;
        Assert.Equal(flag, e._IsAffectedToUserSetting);
        Assert.Equal(9f, e.bias);
        Assert.Equal(registered, data._SynchronizeLight.Count);
    }

    /// <summary>
    /// With Beat at 2 the effect must still read 10. Passing Beat on would change when existing
    /// vibrations react.
    /// </summary>
    [Fact]
    public void A_vibration_keeps_the_threshold_10_whatever_its_Beat_says()
    {
        var w = new EffectWorld();
        var (root, _, child) = Template();
        child.AddComponent<AddInSynchronizeVibration>().Beat = 2f;
        EffectWorld.scene.AddRoot(root);
        w.Settle();
        Assert.Equal(10f, child.GetComponent<AudioSyncWithRandomLocalPos>()!.bias);
    }

    /// <summary>
    /// Guards against a declaration finding and reusing an effect that is already on the object:
    /// each must add its own, even for the same type.
    /// </summary>
    [Fact]
    public void Two_colour_declarations_on_one_object_give_two_effects_with_their_own_palettes_and_thresholds()
    {
        var w = new EffectWorld();
        var (root, data, child) = Template();
        var first = Flagged(child.AddComponent<AddInSynchronizeColor>(), data);
        first.Beats = 5f;
        first.beatColors = new[] { Pink };
        var second = Flagged(child.AddComponent<AddInSynchronizeColor>(), data);
        second.Beats = 25f;
        second.beatColors = new[] { Color.blue };
        EffectWorld.scene.AddRoot(root);
        w.Settle();

        var effects = child.GetComponents<AudioSyncWithColor>();
        Assert.Equal(2, effects.Length);
        // The thresholds are compared in order, so the effects must also be added in the order of
        // their declarations, 5 before 25.
        Assert.Equal(new[] { 5f, 25f }, effects.Select(e => e.bias));
        Assert.Equal(new[] { Pink, Color.blue }, effects.Select(e => e.colors.Single()));
        Assert.Equal(effects, data._SynchronizeColor);
        // Neither declaration names an image, yet both effects end up with the Image on their own
        // object, so they drive the same one.
        Assert.All(effects, e => Assert.Same(child.GetComponent<Image>(), e.img));
    }

    /// <summary>
    /// Follows a template through three stages: inert with one stored effect, copied but not yet
    /// stepped with still one, and stepped with two. Order matters in the last stage: stored first,
    /// declared second.
    /// </summary>
    [Fact]
    public void Declared_effects_join_the_lists_after_the_stored_ones_when_the_copy_starts_and_not_before()
    {
        var w = new EffectWorld();
        var (template, data, child) = Template();
        var stored = new GameObject("stored", typeof(Light), typeof(AudioSyncWithLight));
        stored.transform.SetParent(template.transform);
        data._SynchronizeLight.Add(stored.GetComponent<AudioSyncWithLight>()!);
        // The declaration points at the template's ParticleData. In the copy this reference must
        // lead to the copy's own data, or the template's list would grow instead.
        Flagged(child.AddComponent<AddInSynchronizeLight>(), data);

        // An inert template runs no steps.
        w.Settle();
        Assert.Single(data._SynchronizeLight);
        Assert.Null(child.GetComponent<AudioSyncWithLight>());

        var holder = w.Live("preview");
        w.Settle();
        // Parented to a live object, so the copy belongs to the running scene at once. Its
        // ParticleData is already the static instance before any further frame has run.
        var copy = EngineObject.Instantiate(template, holder.transform);
        var copyData = copy.GetComponent<ParticleData>()!;
        Assert.Same(copyData, ParticleData.instance);
        // The copied list must hold the copy's stored effect and not the template's. The declared
        // effect is still absent, because no step has followed the Instantiate.
        Assert.Equal(new[] { copy.transform.Find("stored")!.GetComponent<AudioSyncWithLight>() }, copyData._SynchronizeLight);

        w.Settle();
        var declared = copy.transform.Find("carrier")!.GetComponent<AudioSyncWithLight>();
        Assert.NotNull(declared);
        Assert.Equal(new[] { copy.transform.Find("stored")!.GetComponent<AudioSyncWithLight>(), declared }, copyData._SynchronizeLight);
        // The template must come out unchanged, one stored effect and no declared one, so that it
        // can be copied again.
        Assert.Single(data._SynchronizeLight);
        Assert.Null(child.GetComponent<AudioSyncWithLight>());
    }

    /// <summary>
    /// The object has neither a ParticleData nor a ParticleSystem. Adding the effect and running
    /// its first quiet frame must cope with both being absent and log no failure.
    /// </summary>
    [Fact]
    public void A_flagged_declaration_without_a_ParticleData_still_adds_its_effect_on_a_bare_object()
    {
        var w = new EffectWorld();
        var bare = new GameObject("bare");
        var d = bare.AddComponent<AddInSynchronizeParticle>();
        d._IsAffectedToUserSetting = true;
        d.Beats = 4f;
        EffectWorld.scene.AddRoot(bare);
        w.Settle();
        var e = bare.GetComponent<AudioSyncWithParticleSimulation>()!;
        Assert.True(e._IsAffectedToUserSetting);
        Assert.Equal(4f, e.bias);
        Assert.False(EffectWorld.AnythingThrew());
    }
}
