/*
 * Checks how the applier gets its effect amount into the material an Image draws with. The tests
 * cover both ways it comes by that material, taking the loaded resource or keeping one already
 * named GrayscaleEffect, and then the audio effect that pulses the amount. A value set on the
 * applier reaches the material when the world runs a frame, so the amounts are read back after
 * Settle or Frame.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

public class GrayscaleEffectApplierTests
{
    [Fact]
    public void An_image_without_the_grey_scale_material_gets_the_resource_and_the_amount_every_frame()
    {
        var w = new EffectWorld();
        var go = w.Live("photo", typeof(Image));
        var applier = go.AddComponent<GrayscaleEffectApplier>();
        applier.effect = 0.4f;
        w.Settle();
        var image = go.GetComponent<Image>()!;
        Assert.Same(Resources.Load<Material>("Materials/GrayscaleEffect"), image.material);
        Assert.Same(image.materialForRendering, applier.mat);
        Assert.Equal(0.4f, applier.mat!.GetFloat("_EffectAmount"));

        applier.effect = 0.9f;
        w.Settle();
        Assert.Equal(0.9f, image.material.GetFloat("_EffectAmount"));
    }

    [Fact]
    public void An_image_whose_material_is_already_named_GrayscaleEffect_keeps_it()
    {
        var w = new EffectWorld();
        var go = w.Live("photo", typeof(Image));
        var own = new Material("GrayscaleEffect");
        Assert.Equal("GrayscaleEffect", own.name);
        // The name decides here: this instance is not the loaded resource, yet it must stay on the
        // image.
        go.GetComponent<Image>()!.material = own;
        go.AddComponent<GrayscaleEffectApplier>().effect = 0.25f;
        w.Settle();
        Assert.Same(own, go.GetComponent<Image>()!.material);
        Assert.Equal(0.25f, own.GetFloat("_EffectAmount"));
    }

    [Fact]
    public void The_grey_scale_effect_pulses_the_amount_that_reaches_the_material()
    {
        var w = new EffectWorld();
        var go = w.Live("photo", typeof(Image), typeof(GrayscaleEffectApplier));
        var e = go.AddComponent<AudioSyncWithGivenTone>();
        w.Settle();
        Assert.Same(go.GetComponent<GrayscaleEffectApplier>(), e.grayscale);
        Assert.Same(go.GetComponent<Image>(), e.img);
        // Three loud frames bring the amount to its peak; the fourth ends the beat before any
        // easing, so 1 can still be read.
        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        Assert.Equal(1f, go.GetComponent<Image>()!.material.GetFloat("_EffectAmount"));
    }
}
