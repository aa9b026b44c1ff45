/*
 * Checks how a renderer's private material copy relates to the shared one, and when visibility
 * events fire. Box builds a cube renderer with a given shared material, and each test steps the
 * host so that drawing, destruction and culling take effect. Reading OwnMaterial is what creates
 * the copy, so the order of reads matters in these tests. The recording back end is installed for
 * each test and uninstalled in Dispose.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class RendererMaterialTests : EngineTest
{
    private readonly NullRenderBackend _backend = new();

    public RendererMaterialTests() => RenderPipeline.Install(_backend);

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    private static MeshRenderer Box(string name, Material shared, float x)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(x, 0, 0);
        node.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Material = shared;
        return renderer;
    }

    [Fact]
    public void Changing_one_renderers_own_material_leaves_the_shared_one_and_the_others_alone()
    {
        var shared = new Material(Shaders.Unlit, "Stone") { Color = Color.White };
        var a = Box("a", shared, -1);
        var b = Box("b", shared, 1);
        // Cloned before a has its own copy, so the clone starts out with the shared material.
        var clone = Node.Instantiate(a.Node).GetComponent<MeshRenderer>()!;
        clone.Transform.Position = new Vector3(3, 0, 0);
        new Node("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);

        var own = a.OwnMaterial!;
        own.Color = Color.Red;
        Host.Step();

        // Later reads return the same copy instead of making another.
        Assert.Same(own, a.OwnMaterial);
        Assert.Equal("Stone (Instance)", own.Name);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, clone.Material);
        // Must come before clone.OwnMaterial is read below, since that read would create a copy.
        Assert.False(clone.HasOwnMaterial || b.HasOwnMaterial);
        // Keyed by x position, so the boxes at -1, 1 and 3 need distinct places; a box drawn twice
        // would make ToDictionary throw.
        var drawn = _backend.Draws.ToDictionary(d => d.LocalToWorld.Translation.X, d => d.Material);
        Assert.Same(own, drawn[-1]);
        Assert.Same(shared, drawn[1]);
        Assert.NotSame(own, clone.OwnMaterial);
    }

    [Fact]
    public void A_new_shared_material_drops_the_own_copy_and_destroying_the_renderer_destroys_it()
    {
        var renderer = Box("a", new Material(Shaders.Unlit, "First"), 0);
        var own = renderer.OwnMaterial!;
        // Assigning a shared material discards the copy made from the previous one, and the next
        // read of OwnMaterial copies the new one.
        renderer.Material = new Material(Shaders.Unlit, "Second");
        Host.Step();
        Assert.True(own.IsDestroyed);
        var second = renderer.OwnMaterial!;
        Assert.Equal("Second (Instance)", second.Name);
        EngineObject.Destroy(renderer.Node);
        Host.Step();
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Culling_reports_when_a_renderer_comes_into_and_leaves_every_cameras_view()
    {
        var renderer = Box("a", new Material(Shaders.Unlit, "m"), 0);
        var events = new List<string>();
        renderer.BecameVisible += () => events.Add("visible");
        renderer.BecameInvisible += () => events.Add("invisible");
        var camera = new Node("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);

        Host.Step();
        // The second frame changes nothing, so it must not raise another visible event.
        Host.Step();
        // z = -50 lies behind the camera, which stands at -10 and looks along +Z.
        renderer.Transform.Position = new Vector3(0, 0, -50);
        Host.Step();

        Assert.Equal(new[] { "visible", "invisible" }, events);
        Assert.False(renderer.IsVisible);
    }
}
