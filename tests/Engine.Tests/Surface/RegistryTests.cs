/*
 * Checks how the type registry turns class names into types and which fields it treats as stored.
 * The small classes declared here act as app types: a component, a plain serializable class, and
 * two classes that share a name. The test class constructor adds this assembly to the registry,
 * which must happen before a name from here can resolve. The remaining tests read engine types by
 * name and write their stored fields through reflection, as a loader would.
 */
using System.Reflection;
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface
{
    /// <summary>Stands for a component of the app, found by its class name.</summary>
    public class SurfaceAppEffect : Behaviour
    {
        public float max = 1f;
        /// <summary>
        /// Private but marked, so it counts as stored; the unmarked private field below does not.
        /// </summary>
        [SerializeField] float hidden = 2f;
        [NonSerialized] public float transientValue;
        float notStored = 3f;
        /// <summary>
        /// Public like max, yet a delegate is not stored data, so the registry must leave it out.
        /// </summary>
        public Action? callback;

        public float Sum() => hidden + notStored;
    }

    /// <summary>
    /// Not a component, yet it can still be resolved by name. The registry therefore keeps two
    /// questions apart: whether a name is known, and whether its type is a component.
    /// </summary>
    [Serializable]
    public class SurfaceTextSlot
    {
        public string _PlaceHolder = "";
    }

    public class RegistryTests
    {
        /// <summary>
        /// The test framework makes a new instance for each test case, so the same assembly is
        /// added again and again. Repeats must not turn its own names into clashes.
        /// </summary>
        public RegistryTests() => TypeRegistry.AddAssembly(typeof(RegistryTests).Assembly);

        [Fact]
        public void An_app_component_is_found_by_its_class_name()
        {
            Assert.True(TypeRegistry.TryResolve("SurfaceAppEffect", out var t));
            Assert.Equal(typeof(SurfaceAppEffect), t);
            Assert.True(TypeRegistry.IsComponent(t));
            Assert.Equal(typeof(SurfaceTextSlot), TypeRegistry.Resolve("SurfaceTextSlot"));
            Assert.False(TypeRegistry.IsComponent(typeof(SurfaceTextSlot)));
        }

        [Theory]
        [InlineData("Image", typeof(Image))]
        [InlineData("Slider", typeof(Slider))]
        [InlineData("ParticleSystem", typeof(ParticleSystem))]
        [InlineData("RectTransform", typeof(RectTransform))]
        [InlineData("MinMaxCurve", typeof(MinMaxCurve))]
        [InlineData("NoiseModule", typeof(NoiseModule))]
        [InlineData("AnimatorController", typeof(AnimatorController))]
        [InlineData("SliderEvent", typeof(SliderEvent))]
        public void Engine_components_and_data_classes_are_known(string name, Type expected)
        {
            Assert.Equal(expected, TypeRegistry.Resolve(name));
        }

        /// <summary>
        /// The refused names include an empty one and names of engine types that do exist, such as
        /// Material. Being an engine type is thus not enough to be resolvable.
        /// </summary>
        [Theory]
        [InlineData("NoSuchEffect")]
        [InlineData("")]
        [InlineData("Material")]
        [InlineData("Log")]
        [InlineData("ParticleSystemCurveMode")]
        public void Unknown_and_non_object_names_are_refused(string name)
        {
            Assert.False(TypeRegistry.TryResolve(name, out _));
            // TryResolve reports failure by its result, while Resolve throws and quotes the name,
            // so a bad name can be found from the message alone.
            var e = Assert.Throws<TypeNotRegisteredException>(() => TypeRegistry.Resolve(name));
            Assert.Contains($"'{name}'", e.Message);
        }

        [Fact]
        public void A_name_two_types_share_is_refused_naming_both()
        {
            // One twin is a plain class and the other a component. Neither wins: the lookup fails,
            // and the message gives both full names so the clash can be traced.
            Assert.False(TypeRegistry.TryResolve("SurfaceTwin", out _));
            var e = Assert.Throws<TypeNotRegisteredException>(() => TypeRegistry.Resolve("SurfaceTwin"));
            Assert.Contains("ambiguous", e.Message);
            Assert.Contains(typeof(TwinA.SurfaceTwin).FullName!, e.Message);
            Assert.Contains(typeof(TwinB.SurfaceTwin).FullName!, e.Message);
            Assert.True(TypeRegistry.clashes.ContainsKey("SurfaceTwin"));
        }

        [Fact]
        public void Stored_fields_are_public_and_marked_ones_only()
        {
            var names = TypeRegistry.StoredFields(typeof(SurfaceAppEffect)).Select(f => f.Name).ToHashSet();
            Assert.Contains("max", names);
            Assert.Contains("hidden", names);
            // This field is not declared in the class above, so the search must also cover fields
            // of its base classes.
            Assert.Contains("_enabled", names);
            Assert.DoesNotContain("transientValue", names);
            Assert.DoesNotContain("notStored", names);
            Assert.DoesNotContain("callback", names);
        }

        [Fact]
        public void Engine_properties_with_effects_sit_over_stored_fields()
        {
            var names = TypeRegistry.StoredFields(typeof(Slider)).Select(f => f.Name).ToArray();
            Assert.Contains("m_Value", names);
            Assert.Contains("m_MinValue", names);
            Assert.Contains("m_Interactable", names);
            var gradient = TypeRegistry.StoredFields(typeof(UIGradient)).Select(f => f.Name).ToArray();
            Assert.Contains("m_Offset1", gradient);
            Assert.Contains("m_Rotation", gradient);
            Assert.Contains("m_Main", TypeRegistry.StoredFields(typeof(ParticleSystem)).Select(f => f.Name));
        }

        [Fact]
        public void A_stored_field_set_like_a_loader_does_behaves_as_one_set_by_code()
        {
            EngineLoop.Headless();
            var go = GameObject.CreateUI("g", typeof(Image), typeof(UIGradient));
            var g = go.GetComponent<UIGradient>()!;
            var field = TypeRegistry.StoredFields(typeof(UIGradient)).Single(f => f.Name == "m_Offset1");
            // Reflection goes past the property setter, so no setter code runs. The value must
            // still appear in offset2.y, which means the getter reads this field directly.
            field.SetValue(g, 0.6f);
            Assert.Equal(0.6f, g.offset2.y);
            var fill = TypeRegistry.StoredFields(typeof(Image)).Single(f => f.Name == "m_FillAmount");
            // The raw field takes 4, but the property reads 1. The limit therefore has to be
            // applied on reading, since no setter had a chance to do it.
            fill.SetValue(go.GetComponent<Image>(), 4f);
            Assert.Equal(1f, go.GetComponent<Image>()!.fillAmount);
        }
    }
}

namespace Zentrova.Engine.Tests.Surface.TwinA
{
    [Serializable] public class SurfaceTwin { public int a; }
}

namespace Zentrova.Engine.Tests.Surface.TwinB
{
    public class SurfaceTwin : Zentrova.Engine.Component { public int b; }
}
