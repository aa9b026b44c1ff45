/*
 * Pins the life cycle of ComponentSingleton: which component becomes Instance, where a new one is
 * placed, and when Init and Dispose run. Two small subclasses record those calls in public fields,
 * one using the base creation step and one replacing it by overriding Awake. Tests place
 * components by hand or through LoadScene, read Instance, and then load an empty scene to see
 * which components outlive the change.
 */
using System.Numerics;
using Engine.Core;

namespace Framework.Tests.Core;

/// <summary>
/// Counts calls instead of setting flags, so a second Init or Dispose on the same component shows
/// up as 2.
/// </summary>
public sealed class CountingSingleton : ComponentSingleton<CountingSingleton>
{
    public int InitCount;
    public int DisposeCount;

    protected override void Init() => InitCount++;

    public override void Dispose() => DisposeCount++;
}

/// <summary>Brings its own creation step, as the camera managers do.</summary>
public sealed class OwnCreationSingleton : ComponentSingleton<OwnCreationSingleton>
{
    public bool OwnStepRan;
    public int InitCount;

    /// <summary>
    /// Does not call base.Awake, so whatever the base does there is skipped; the last test relies
    /// on this.
    /// </summary>
    protected override void Awake() => OwnStepRan = true;

    protected override void Init() => InitCount++;
}

public sealed class ComponentSingletonTests : FrameworkTest
{
    private const string EmptyScene = """{ "nodes": [] }""";

    /// <summary>
    /// Registers the JSON under the name first, since LoadScene is given only that name, then runs
    /// one host step before the caller inspects the result.
    /// </summary>
    private void LoadScene(string name, string json)
    {
        Scenes.Register(name, () => json);
        Scenes.LoadScene(name);
        Host.Step();
    }

    [Fact]
    public void A_component_already_in_the_scene_is_the_instance_and_no_node_is_made()
    {
        var holder = new Node("Holder");
        var placed = holder.AddComponent<CountingSingleton>();
        // Taken after the holder exists and before Instance is first read, so an extra root made
        // by that read would change the sum.
        int roots = Scenes.LoadedScenes.Sum(s => s.Roots.Count);

        Assert.Same(placed, CountingSingleton.Instance);
        Assert.Same(placed, CountingSingleton.Instance);
        Assert.Equal(roots, Scenes.LoadedScenes.Sum(s => s.Roots.Count));
        Assert.Equal(1, placed.InitCount);
    }

    [Fact]
    public void First_access_without_a_unit_node_makes_a_kept_root_named_after_the_class()
    {
        var instance = CountingSingleton.Instance;

        Assert.Equal(nameof(CountingSingleton), instance.Node.Name);
        Assert.Null(instance.Transform.Parent);
        // With no Unit node to hang under, the new root lives in the keep-alive scene and not in
        // an ordinary loaded one.
        Assert.Same(Scenes.KeepAliveScene, instance.Node.Scene);
        Assert.Equal(1, instance.InitCount);
        Assert.Same(instance, CountingSingleton.Instance);
    }

    [Fact]
    public void First_access_parents_the_new_node_under_unit_keeping_its_world_position()
    {
        var unit = new Node("Unit");
        // Moved off the origin so that the two ways of parenting differ. Keeping the local
        // position would put the new node at world x = 5, while keeping the world position leaves
        // it at 0.
        unit.Transform.Position = new Vector3(5, 0, 0);

        var instance = CountingSingleton.Instance;

        Assert.Same(unit.Transform, instance.Transform.Parent);
        Assert.Equal(Vector3.Zero, instance.Transform.Position);
        Assert.Equal(1, instance.InitCount);
        Assert.Empty(Log.OfType(LogType.Warning));
    }

    [Fact]
    public void Two_placed_components_are_both_initialised_and_kept_and_the_first_is_the_instance()
    {
        // The $$ prefix makes only doubled braces insert values, so the single JSON braces stay
        // literal. Components are named by the full type name.
        LoadScene("Two", $$"""
            { "nodes": [
              { "name": "First", "components": [ { "type": "{{typeof(CountingSingleton).FullName}}" } ] },
              { "name": "Second", "components": [ { "type": "{{typeof(CountingSingleton).FullName}}" } ] } ] }
            """);
        var first = Node.FindByName("First")!.GetComponent<CountingSingleton>()!;
        var second = Node.FindByName("Second")!.GetComponent<CountingSingleton>()!;

        // Replaces the scene that held both nodes; the second component must survive as well,
        // although it never becomes Instance.
        LoadScene("Empty", EmptyScene);

        Assert.Same(first, CountingSingleton.Instance);
        Assert.True(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Equal(1, first.InitCount);
        Assert.Equal(1, second.InitCount);
    }

    [Fact]
    public void DestroySelf_disposes_once_and_the_next_access_makes_a_new_component_on_a_new_node()
    {
        var old = CountingSingleton.Instance;
        // Fetched while the component is still alive, to compare after it has been destroyed.
        var oldNode = old.Node;

        old.DestroySelf();
        var fresh = CountingSingleton.Instance;

        Assert.Equal(1, old.DisposeCount);
        Assert.True(oldNode.IsDestroyed);
        Assert.NotSame(old, fresh);
        Assert.NotSame(oldNode, fresh.Node);
        Assert.Equal(0, fresh.DisposeCount);
    }

    [Fact]
    public void An_instance_destroyed_with_its_scene_is_replaced_on_the_next_access()
    {
        // Parenting under Unit ties the instance to Unit's scene, so unlike a kept root it goes
        // away with that scene.
        var unit = new Node("Unit");
        var old = CountingSingleton.Instance;
        Assert.Same(unit.Transform, old.Transform.Parent);

        LoadScene("Empty", EmptyScene);

        Assert.True(old.IsDestroyed);
        // A destroyed instance must not be handed out again, so this read has to produce a live
        // one.
        Assert.True(CountingSingleton.Instance.IsAlive);
    }

    [Fact]
    public void Its_own_creation_step_replaces_the_base_so_it_is_neither_kept_nor_initialised()
    {
        var placed = new Node("Placed").AddComponent<OwnCreationSingleton>();
        // Awake has already run by the time AddComponent returns; no host step is needed.
        Assert.True(placed.OwnStepRan);

        Assert.Same(placed, OwnCreationSingleton.Instance);
        Assert.Equal(0, placed.InitCount);
        Assert.NotSame(Scenes.KeepAliveScene, placed.Node.Scene);

        LoadScene("Empty", EmptyScene);
        Assert.True(placed.IsDestroyed);

        var created = OwnCreationSingleton.Instance;
        // The node still gets the class name although Awake is replaced, so naming does not depend
        // on that step.
        Assert.Equal(nameof(OwnCreationSingleton), created.Node.Name);
        Assert.Equal(0, created.InitCount);
        Assert.Same(created, OwnCreationSingleton.Instance);
    }
}
