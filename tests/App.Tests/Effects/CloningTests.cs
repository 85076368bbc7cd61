/*
 * Instantiates an object that already has effect or text components, lets the copy settle, and
 * checks which state came across. Stored references to child objects must be redirected to the
 * copy's own children, while state gathered at run time must start empty and be collected again.
 * Both tests look the children up by name under the copy and compare by identity, since equal
 * values would not reveal sharing.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

/// <summary>Copies of templates and of running effects start from their stored fields only.</summary>
public class CloningTests
{
    [Fact]
    public void A_copy_of_a_running_list_mode_colour_effect_collects_its_own_materials()
    {
        var w = new EffectWorld();
        var root = w.Live("root");
        // The system has to sit below the root: it is then cloned along with it, and the copied
        // reference can be redirected to the clone.
        var ps = new GameObject("ps", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        ps.transform.SetParent(root.transform);
        var e = root.AddComponent<AudioSyncWithColor>();
        e.shouldChangeParticleMatColor = true;
        e._ParticleSystem = new[] { ps.GetComponent<ParticleSystem>()! };
        w.Settle();
        Assert.Single(e._MaterialList);

        var copy = EngineObject.Instantiate(root).GetComponent<AudioSyncWithColor>()!;
        // Checked before settling, because the copy fills its list once it runs.
        Assert.Empty(copy._MaterialList);
        w.Settle();
        var copySystem = copy.transform.Find("ps")!.GetComponent<ParticleSystem>()!;
        Assert.Same(copySystem, copy._ParticleSystem.Single());
        Assert.Same(copySystem.GetComponent<ParticleSystemRenderer>()!.sharedMaterial, copy._MaterialList.Single());
        Assert.NotSame(e._MaterialList[0], copy._MaterialList[0]);
    }

    [Fact]
    public void A_copied_template_keeps_its_text_slots_pointing_at_its_own_labels()
    {
        var w = new EffectWorld();
        var root = new GameObject("template", typeof(ParticleData));
        var label = new GameObject("label", typeof(Text));
        label.transform.SetParent(root.transform);
        var rich = new GameObject("rich", typeof(RichText));
        rich.transform.SetParent(root.transform);
        root.GetComponent<ParticleData>()!._Texts = new[]
        {
            new UserTextList { _PlaceHolder = "Happy birthday", _Text = new[] { label.GetComponent<Text>()! }, _RichText = new[] { rich.GetComponent<RichText>()! } },
        };

        var copy = EngineObject.Instantiate(root).GetComponent<ParticleData>()!;
        w.Settle();
        var slot = copy._Texts.Single();
        Assert.Equal("Happy birthday", slot._PlaceHolder);
        Assert.Same(copy.transform.Find("label")!.GetComponent<Text>(), slot._Text.Single());
        Assert.Same(copy.transform.Find("rich")!.GetComponent<RichText>(), slot._RichText.Single());
        // The slot object itself must be new, or editing the copy's texts would also edit the
        // template.
        Assert.NotSame(root.GetComponent<ParticleData>()!._Texts[0], slot);
    }
}
