/*
 * Checks the state behind UI graphics: clamped properties, change counters, material lookup,
 * button clicks and sprite pivots. Renderers can tell that something changed from dirtyVersion and
 * version, so many tests compare a counter before and after a write. The button tests need a
 * running scene from SurfaceWorld, because a press counts only on a live object; the others need
 * just a headless loop.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class GraphicTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Image_fill_amount_is_clamped_to_zero_to_one(float input, float expected)
    {
        EngineLoop.Headless();
        var image = GameObject.CreateUI("img", typeof(Image)).GetComponent<Image>()!;
        image.fillAmount = input;
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void Image_defaults_and_a_fill_change_marks_the_graphic()
    {
        EngineLoop.Headless();
        var image = GameObject.CreateUI("img", typeof(Image)).GetComponent<Image>()!;
        Assert.Equal(1f, image.fillAmount);
        Assert.Equal(Image.Type.Simple, image.type);
        Assert.Equal(Color.white, image.color);
        Assert.True(image.raycastTarget);
        // Writing the value already held must leave the counter alone, or each repeated assignment
        // would mark the graphic as changed.
        int v = image.dirtyVersion;
        image.fillAmount = 1f;
        Assert.Equal(v, image.dirtyVersion);
        image.fillAmount = 0.4f;
        Assert.True(image.dirtyVersion > v);
    }

    [Fact]
    public void Material_falls_back_to_the_default_ui_material_and_null_clears_it()
    {
        EngineLoop.Headless();
        var image = GameObject.CreateUI("img", typeof(Image)).GetComponent<Image>()!;
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);
        Assert.Equal("UI/Default", image.material.shader!.name);
        var own = new Material(Shader.Find("GrayscaleEffect")) { name = "GrayscaleEffect" };
        image.material = own;
        Assert.Same(own, image.material);
        Assert.Same(own, image.materialForRendering);
        // Null doesn't leave the graphic without a material: the getter goes back to the shared
        // default instance.
        image.material = null;
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);
    }

    /// <summary>
    /// A modifier that hands back its input until a replacement is set, so adding it changes
    /// nothing by itself.
    /// </summary>
    sealed class Swap : Behaviour, IMaterialModifier
    {
        public Material? replacement;
        public Material GetModifiedMaterial(Material baseMaterial) => replacement ?? baseMaterial;
    }

    [Fact]
    public void Material_for_rendering_passes_through_enabled_modifiers_only()
    {
        EngineLoop.Headless();
        var go = GameObject.CreateUI("img", typeof(Image));
        var image = go.GetComponent<Image>()!;
        var swap = (Swap)go.AddComponent(typeof(Swap));
        swap.replacement = new Material("Sprites/Default");
        // The modifier affects only materialForRendering; material keeps reporting the unmodified
        // one. Once disabled, the modifier is skipped and both agree again.
        Assert.Same(swap.replacement, image.materialForRendering);
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);
        swap.enabled = false;
        Assert.Same(Graphic.defaultGraphicMaterial, image.materialForRendering);
    }

    [Fact]
    public void Text_version_moves_with_text_size_and_style_but_not_with_equal_writes()
    {
        EngineLoop.Headless();
        var text = GameObject.CreateUI("t", typeof(Text)).GetComponent<Text>()!;
        int v0 = text.version;
        text.text = "";
        Assert.Equal(v0, text.version);
        text.text = "Hello";
        text.fontSize = 14;
        // Two writes but one step up: 14 is the size the text already has, so only the new string
        // counts.
        Assert.Equal(v0 + 1, text.version);
        text.fontSize = 30;
        text.fontStyle = FontStyle.Bold;
        Assert.Equal(v0 + 3, text.version);
        text.text = null;
        Assert.Equal("", text.text);
        text.color = Color.red;
        // Size and style added two and the null text one more. Colour isn't part of this version,
        // so the red write adds nothing.
        Assert.Equal(v0 + 4, text.version);
    }

    [Fact]
    public void The_rich_text_label_has_tags_on_and_its_own_sizes()
    {
        EngineLoop.Headless();
        var label = GameObject.CreateUI("r", typeof(RichText)).GetComponent<RichText>()!;
        Assert.True(label.richText);
        Assert.False(label.enableAutoSizing);
        Assert.Equal(36, label.fontSize);
        int v = label.version;
        label.enableAutoSizing = true;
        label.text = "Happy birthday";
        // One step for switching auto sizing on and one for the new text.
        Assert.Equal(v + 2, label.version);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void Tone_factor_is_clamped_and_shared_with_effect_factor(float input, float expected)
    {
        EngineLoop.Headless();
        var go = GameObject.CreateUI("tone", typeof(Image), typeof(UITone));
        var tone = go.GetComponent<UITone>()!;
        var image = go.GetComponent<Image>()!;
        // Starts from 0.5, which none of the clamped results equals, so each case is a real change
        // and must mark the image on the same object.
        tone.factor = 0.5f;
        int v = image.dirtyVersion;
        tone.effectFactor = input;
        Assert.Equal(expected, tone.factor);
        Assert.True(image.dirtyVersion > v);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_live()
    {
        SurfaceWorld.Fresh();
        var template = GameObject.CreateUI("b", typeof(Button));
        var button = template.GetComponent<Button>()!;
        int clicks = 0;
        void Count() => clicks++;
        button.onClick.AddListener(Count);
        // The button isn't in a scene yet, so the press is refused and the listener isn't called.
        Assert.False(button.Press());
        SceneManager.GetActiveScene().AddRoot(template);
        Assert.True(button.Press());
        button.interactable = false;
        Assert.False(button.Press());
        button.interactable = true;
        button.onClick.RemoveListener(Count);
        // The button is live and interactable here, but the listener is gone, so the total stays
        // at the single click from the second press.
        button.Press();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Counts its own calls per instance, which shows whether a click reached the original or the
    /// copy.
    /// </summary>
    public class ClickTarget : Behaviour
    {
        public int clicks;
        public void OnClicked() => clicks++;
    }

    [Fact]
    public void A_cloned_button_keeps_stored_calls_retargeted_to_the_copy_and_drops_code_listeners()
    {
        SurfaceWorld.Fresh();
        var item = GameObject.CreateUI("item", typeof(Button), typeof(ClickTarget));
        var button = item.GetComponent<Button>()!;
        var target = item.GetComponent<ClickTarget>()!;
        // A persistent call is stored as a target and a method name, so cloning can point it at
        // the matching component of the copy. The lambda added below is a runtime listener and has
        // no such data.
        button.onClick.AddPersistentListener(target, nameof(ClickTarget.OnClicked));
        int codeCalls = 0;
        button.onClick.AddListener(() => codeCalls++);

        var copy = EngineObject.Instantiate(item);
        var copyButton = copy.GetComponent<Button>()!;
        Assert.NotSame(button.onClick, copyButton.onClick);
        // Zero although the stored call is present, so the count covers only listeners added from
        // code.
        Assert.Equal(0, copyButton.onClick.listenerCount);
        copyButton.Press();
        Assert.Equal(1, copy.GetComponent<ClickTarget>()!.clicks);
        Assert.Equal(0, target.clicks);
        Assert.Equal(0, codeCalls);
    }

    [Fact]
    public void Sprite_pivot_is_given_normalised_and_read_in_pixels()
    {
        var tex = new Texture2D(200, 100);
        var s = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
        // The pivot comes in as a fraction of the rect and is read back in pixels: 0.5 * 200 = 100
        // and 0.5 * 100 = 50.
        Assert.Equal(new Vector2(100f, 50f), s.pivot);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.normalizedPivot);
        Assert.Equal(100f, s.pixelsPerUnit);
        Assert.Same(tex, s.texture);
        // A rect starting at 50 with width 200 ends at 250, past the 200-pixel texture, and is
        // rejected rather than cut to fit.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(50, 0, 200, 100), new Vector2(0.5f, 0.5f)));
    }
}
