/*
 * Runs components on objects that lack the part they drive, and checks that they log an error per
 * frame instead of throwing. The theory takes a row of the case table, puts the broken component
 * next to a working light effect, and counts the log lines before checking that the light still
 * reaches its peak. The two facts then supply the missing part later and expect the component to
 * pick it up without being recreated. Log.Recent is the evidence throughout, so the order of
 * frames, clearing and counting matters.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

/// <summary>A component on an object without the part it drives logs and leaves the others running.</summary>
public class MissingPartTests
{
    /// <summary>
    /// Pairs a way to add the component with the log line it must produce, without the "[error] "
    /// prefix that the check adds. The object name 'bare' is part of the line, so it has to match
    /// the name used in the theory.
    /// </summary>
    static readonly Dictionary<string, (Func<GameObject, Component> add, string line)> s_cases = new()
    {
        ["simulation"] = (go => go.AddComponent<AudioSyncWithParticleSimulation>(), "AudioSyncWithParticleSimulation on 'bare': no ParticleSystem to drive"),
        ["particle scale"] = (go => go.AddComponent<AudioSyncWithParticleScale>(), "AudioSyncWithParticleScale on 'bare': no ParticleSystemRenderer to drive"),
        ["size"] = (go => go.AddComponent<AudioSyncwithParticleSize>(), "AudioSyncwithParticleSize on 'bare': no ParticleSystem to drive"),
        ["noise"] = (go => go.AddComponent<AudioSyncWithParticleNoice>(), "AudioSyncWithParticleNoice on 'bare': no ParticleSystem to drive"),
        ["light"] = (go => go.AddComponent<AudioSyncWithLight>(), "AudioSyncWithLight on 'bare': no Light to drive"),
        ["flare"] = (go => go.AddComponent<AudioSyncWithLensFlareBright>(), "AudioSyncWithLensFlareBright on 'bare': no LensFlare to drive"),
        ["fill"] = (go => go.AddComponent<AudioSyncWithImageFillAmount>(), "AudioSyncWithImageFillAmount on 'bare': no Image to drive"),
        ["tone"] = (go => go.AddComponent<AudioSyncWithMtone>(), "AudioSyncWithMtone on 'bare': no UITone to drive"),
        ["grayscale"] = (go => go.AddComponent<AudioSyncWithGivenTone>(), "AudioSyncWithGivenTone on 'bare': no GrayscaleEffectApplier to drive"),
        ["gradient"] = (go =>
        {
            // The gradient effect gets one flag per case, so that offset and rotation are each
            // shown to report the missing part by themselves.
            var e = go.AddComponent<AudioSyncWithGradiant>();
            e.IsSynchronizeOffset = true;
            return e;
        }, "AudioSyncWithGradiant on 'bare': no UIGradient to drive"),
        ["spinning gradient"] = (go =>
        {
            var e = go.AddComponent<AudioSyncWithGradiant>();
            e.IsSynchronizeRotation = true;
            return e;
        }, "AudioSyncWithGradiant on 'bare': no UIGradient to drive"),
        ["applier"] = (go => go.AddComponent<GrayscaleEffectApplier>(), "GrayscaleEffectApplier on 'bare': no Image to drive"),
        ["line updater"] = (go => go.AddComponent<LineRendererPositionUpdater>(), "LineRendererPositionUpdater on 'bare': no LineRenderer to drive"),
        ["line changer"] = (go => go.AddComponent<LRPositionChanger>(), "LRPositionChanger on 'bare': no LineRenderer to drive"),
    };

    /// <summary>
    /// Hands out keys alone, because xUnit can serialise strings but not the delegates in the
    /// table.
    /// </summary>
    public static TheoryData<string> Cases() => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_failure_is_checked_and_logged_every_frame_and_the_other_effects_go_on(string name)
    {
        var w = new EffectWorld();
        var (add, line) = s_cases[name];
        add(w.Live("bare"));
        // This light sits on its own object, so its effect can be judged separately from the
        // broken one.
        var light = w.Live("working", typeof(Light)).GetComponent<Light>()!;
        var working = light.gameObject.AddComponent<AudioSyncWithLight>();
        working.max = 5f;
        w.Settle();

        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Quiet);
        // Settle ran one frame and the loop three, so a component that logged its failure just
        // once would fall short of four.
        int quietFrames = 4;
        Assert.True(Log.Recent.Count(l => l == "[error] " + line) >= quietFrames, string.Join("\n", Log.Recent));
        // Three loud frames take a beat from start to peak, which is why the light must then stand
        // at max.
        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Loud);

        Assert.False(EffectWorld.AnythingThrew(), string.Join("\n", Log.Recent));
        Assert.Equal(5f, light.intensity, 1e-5f);
    }

    [Fact]
    public void A_part_added_later_is_found_and_driven()
    {
        var w = new EffectWorld();
        var go = w.Live("late");
        var e = go.AddComponent<AudioSyncWithLight>();
        e.max = 3f;
        w.Settle();
        var light = go.AddComponent<Light>();
        // Drops the error logged during Settle, when the light was still missing, so the empty log
        // at the end speaks for the later frames.
        Log.ClearRecent();
        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Loud);
        Assert.Equal(3f, light.intensity, 1e-5f);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void A_line_helper_whose_renderer_is_missing_tries_again_every_frame_and_moves_the_points_once_it_is_there()
    {
        var w = new EffectWorld();
        var target = w.Live("target");
        target.transform.position = new Vector3(5f, 6f, 7f);
        var helper = w.Live("helper").AddComponent<LRPositionChanger>();
        helper.lstOfTransform = new[] { target.transform };
        w.Settle();
        w.Settle();
        // Two settles, two lines: the failed lookup is repeated and not remembered.
        Assert.Equal(2, Log.Recent.Count(l => l.Contains("LRPositionChanger on 'helper': no LineRenderer to drive", StringComparison.Ordinal)));

        // The renderer is on another object, so the helper has to use the assigned field.
        helper.lr = w.Live("line", typeof(LineRenderer)).GetComponent<LineRenderer>();
        w.Settle();
        Near.Equal(new Vector3(5f, 6f, 7f), helper.lr!.GetPosition(0));
    }
}
