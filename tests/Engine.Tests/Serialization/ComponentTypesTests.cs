/*
 * Checks how ComponentTypes turns a name from a scene file into a component type. A short name
 * works only while it stands for one type or a type was registered for it; a full name works
 * either way. The two Clash namespaces declare the same class names, which gives the tests short
 * names with two candidates.
 */
using Engine.Core;

namespace Engine.Tests.Serialization.FirstClash
{
    public class ClashingProbe : Component { }

    /// <summary>
    /// Separate from ClashingProbe, because registering one of a pair settles its short name, and
    /// the ambiguity test needs a name left unsettled.
    /// </summary>
    public class ChosenProbe : Component { }
}

namespace Engine.Tests.Serialization.SecondClash
{
    public class ClashingProbe : Component { }

    public class ChosenProbe : Component { }
}

namespace Engine.Tests.Serialization
{
    public abstract class AbstractProbe : Component { }

    public static class ProbeOuter
    {
        public class NestedProbe : Component { }
    }

    public class ComponentTypesTests : SceneTest
    {
        /// <summary>
        /// A null row means not found, without an exception: an abstract class, a class that is no
        /// component, a name in the wrong case and an empty name. Nested types accept either a dot
        /// or a plus sign.
        /// </summary>
        [Theory]
        [InlineData("AllKinds", typeof(AllKinds))]
        [InlineData("Engine.Tests.Serialization.AllKinds", typeof(AllKinds))]
        [InlineData("Transform", typeof(Transform))]
        [InlineData("Engine.Tests.Serialization.ProbeOuter.NestedProbe", typeof(ProbeOuter.NestedProbe))]
        [InlineData("Engine.Tests.Serialization.ProbeOuter+NestedProbe", typeof(ProbeOuter.NestedProbe))]
        [InlineData("Engine.Tests.Serialization.FirstClash.ClashingProbe", typeof(FirstClash.ClashingProbe))]
        [InlineData("AbstractProbe", null)]
        [InlineData("Stats", null)]
        [InlineData("allkinds", null)]
        [InlineData("", null)]
        public void Names_find_concrete_component_types_by_short_or_full_name(string name, Type? expected)
        {
            Assert.Equal(expected, ComponentTypes.Find(name));
        }

        [Fact]
        public void A_shared_short_name_is_ambiguous_and_finds_nothing()
        {
            Assert.Null(ComponentTypes.Find("ClashingProbe"));
            AssertLogged(LogType.Error, "component type name \"ClashingProbe\" is ambiguous");
            Assert.Contains("Engine.Tests.Serialization.SecondClash.ClashingProbe", Log.Messages.First());

            // The ambiguous entry is skipped and the full name still loads. Transform takes index
            // 0, so the probe is at index 1 and the count is 2.
            var scene = Load("""{ "nodes": [ { "name": "N", "components": [ { "type": "ClashingProbe" }, { "type": "Engine.Tests.Serialization.SecondClash.ClashingProbe" } ] } ] }""");
            Assert.IsType<SecondClash.ClashingProbe>(At(scene, "N").Components[1]);
            Assert.Equal(2, At(scene, "N").Components.Count);
        }

        [Fact]
        public void An_explicitly_registered_type_wins_its_short_name()
        {
            ComponentTypes.Register(typeof(SecondClash.ChosenProbe));

            Assert.Equal(typeof(SecondClash.ChosenProbe), ComponentTypes.Find("ChosenProbe"));
            Assert.Equal(typeof(FirstClash.ChosenProbe), ComponentTypes.Find("Engine.Tests.Serialization.FirstClash.ChosenProbe"));
            // Register throws for types that can't be used as components, whereas Find just
            // returns null for them.
            Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(AbstractProbe)));
            Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(Stats)));
        }
    }
}
