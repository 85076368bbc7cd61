/*
 * Passes slider values to BeatRule to retune the template and theme found in the scene. Search
 * looks them up at Start and again on each Update while either is null, so objects that appear
 * later are picked up without being assigned by hand. The sliders are read at the moment of a
 * call, so no beat or speed is stored here.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The beat and speed sliders for a scene without the editor controller: they retune whatever
/// template and theme the scene holds, and write nothing into the selection record.
/// </summary>
public class SliderHandlerTemporary : Behaviour
{
    public Slider? sliderBeat;
    public Slider? sliderSimulation;
    public ParticleData? particle;
    public ThemeDetails? theme;

    public override void Start() => Search();

    public override void Update()
    {
        if (particle == null || theme == null) Search();
    }

    void Search()
    {
        if (particle == null)
        {
            try { particle = FindObjectOfType<ParticleData>(); }
            catch { Log.Info("Found Partical is null.!"); }
        }
        if (theme == null)
        {
            try { theme = FindObjectOfType<ThemeDetails>(); }
            catch { Log.Info("Found Theme is null.!"); }
        }
    }

    /// <summary>
    /// The slider's sign is dropped: -3 and 3 both give 3. Without a slider the default beat
    /// applies.
    /// </summary>
    float beat => sliderBeat != null ? MathF.Abs(sliderBeat.value) : SettingController.DefaultBeat;

    public void BeatsController()
    {
        // Each target has its own try block, so a failure on the template still lets the theme be
        // retuned.
        try { ApplyBeatSettingForParticles(particle!); } catch { }
        try { ApplyingBeatSettingForTheme(theme!); } catch { }
    }

    public void SimulationController()
    {
        try
        {
            BeatRule.ApplySpeed(particle!, sliderSimulation != null ? sliderSimulation.value : SettingController.DefaultSpeed);
        }
        catch (Exception e)
        {
            Log.Info("Speed slider: no template to retune (" + e.Message + ")");
        }
    }

    public void ApplyBeatSettingForParticles(ParticleData data) => BeatRule.ApplyToTemplate(data, beat);

    public void ApplyingBeatSettingForTheme(ThemeDetails details) => BeatRule.ApplyToTheme(details, beat);

    public void ApplyingBeatSettingForMultipleTheme(ImageSetupManager transition) => BeatRule.ApplyToTransition(transition, beat);
}
