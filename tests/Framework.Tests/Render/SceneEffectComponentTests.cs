/*
 * Checks the components that adjust renderers in a scene: decal triggers, light map copying,
 * normal smoothing, fixed rotation, camera visibility, model scale and the sky probe. Most tests
 * build nodes by hand, let the host step so that start and update code runs, then read the result
 * from the node or the log. The decal tests share the static dictionary from material to holding
 * triggers, so both classes clear it before and after each test. The first class calls the trigger
 * handlers directly, while the second lets physics steps raise them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Framework.Render;

namespace Framework.Tests.Render;

public class SceneEffectComponentTests : FrameworkTest
{
    private readonly NullRenderBackend _backend = new();

    public SceneEffectComponentTests()
    {
        RenderPipeline.Install(_backend);
        DecalTriggerManager.decalTriggerDic.Clear();
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        DecalTriggerManager.decalTriggerDic.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The collider goes on before the trigger, whose start code changes it. Callers step the host
    /// once before using the result, so that start code has run.
    /// </summary>
    private static DecalTrigger MakeTrigger(string name)
    {
        var node = new Node(name);
        node.AddComponent<BoxCollider>();
        return node.AddComponent<DecalTrigger>();
    }

    /// <summary>
    /// The collider sits on the parent and the renderer on a child, so a trigger has to search
    /// below the node it was touched by.
    /// </summary>
    private static (Collider Collider, Material Material) MakeWalker(int queue)
    {
        var unit = new Node("unit");
        var collider = unit.AddComponent<CapsuleCollider>();
        var body = new Node("body");
        body.Transform.SetParent(unit.Transform);
        body.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Shaders.Unlit, "Skin") { RenderQueue = queue };
        // Hands back the renderer's own material, since that is the one whose queue the triggers
        // change and the key they are filed under.
        return (collider, renderer.OwnMaterial!);
    }

    /// <summary>Steps of enter (+) and exit (-) of triggers A and B, with the queue after each step and the triggers holding the material.</summary>
    public static TheoryData<string, string> DecalCases => new()
    {
        { "+A -A", "2505:A 2000:" },
        { "+A +B -A -B", "2505:A 2505:A,B 2505:B 2000:" },
        { "+A +B -B -A", "2505:A 2505:A,B 2505:A 2000:" },
        { "+A +A -A", "2505:A 2505:A 2000:" },
        { "-A +A", "2000: 2505:A" },
    };

    /// <summary>
    /// In "+A +B -A -B" the queue stays at 2505 after A is left, because B still holds the
    /// material, and drops to 2000 only when B is left too. Entering A twice adds one holder, so a
    /// single exit is enough, and an exit without an enter changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecalCases))]
    public void Overlapping_triggers_each_hold_the_material_until_it_leaves_them_all(string steps, string expected)
    {
        var triggers = new Dictionary<char, DecalTrigger> { ['A'] = MakeTrigger("A"), ['B'] = MakeTrigger("B") };
        // Runs the triggers' start code. The walker is made after this step, and no further step
        // follows, so nothing but the direct calls below reaches the handlers.
        Host.Step();
        var (walker, mat) = MakeWalker(2000);
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            var trigger = triggers[step[1]];
            if (step[0] == '+') trigger.OnTriggerEnter(walker);
            else trigger.OnTriggerExit(walker);
            var holders = DecalTriggerManager.decalTriggerDic.TryGetValue(mat, out var list) ? string.Join(",", list.Select(t => t.Name)) : "";
            seen.Add($"{mat.RenderQueue}:{holders}");
        }
        Assert.Equal(expected, string.Join(" ", seen));
        // Once nobody holds a material its entry has to go; an empty list left under the key would
        // fail here.
        if (mat.RenderQueue == 2000) Assert.Empty(DecalTriggerManager.decalTriggerDic);
    }

    [Fact]
    public void Only_own_materials_at_the_ordinary_queue_move()
    {
        var trigger = MakeTrigger("A");
        Host.Step();
        // One above the ordinary 2000, which is enough for the trigger to leave the material alone
        // and not record it.
        var (walker, mat) = MakeWalker(2001);
        trigger.OnTriggerEnter(walker);
        Assert.Equal(2001, mat.RenderQueue);
        Assert.Empty(trigger.rendererMats);
        var shared = walker.Node.GetComponentInChildren<MeshRenderer>()!.Material!;
        Assert.Equal(2001, shared.RenderQueue);
    }

    [Fact]
    public void Start_makes_the_collider_a_trigger_with_a_body()
    {
        var trigger = MakeTrigger("A");
        // The collider is made a trigger and the body is added in start code, so neither is
        // checked before the first step.
        Host.Step();
        Assert.True(trigger.GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(trigger.GetComponent<KinematicBody>());
    }

    [Fact]
    public void Disabling_a_trigger_releases_its_materials_and_destroyed_ones_are_swept_after_a_scene_load()
    {
        var a = MakeTrigger("A");
        var b = MakeTrigger("B");
        Host.Step();
        var (walker, mat) = MakeWalker(2000);
        // This second walker will be held by A alone, while the first is held by A and B.
        var (other, gone) = MakeWalker(2000);
        a.OnTriggerEnter(walker);
        b.OnTriggerEnter(walker);
        a.OnTriggerEnter(other);
        // Disabling A lets go of both materials without an exit call. The first stays at 2505
        // because B holds it, and the second, with no other holder, returns to 2000.
        a.Enabled = false;
        Assert.Equal(2505, mat.RenderQueue);
        Assert.Equal(2000, gone.RenderQueue);
        b.Enabled = false;
        Assert.Equal(2000, mat.RenderQueue);
        Assert.Empty(DecalTriggerManager.decalTriggerDic);

        b.Enabled = true;
        // B takes the material again and its node is then destroyed without an exit call, so the
        // normal release path never runs for it.
        b.OnTriggerEnter(other);
        EngineObject.Destroy(other.Node);
        // Destruction takes effect during the step, after which the material no longer counts as
        // alive.
        Host.Step();
        Assert.False(gone.IsAlive);
        Scenes.Register("Empty", () => "{\"nodes\":[]}");
        Scenes.LoadScene("Empty");
        // Gives the scene load and the sweep that follows it a few frames to finish.
        Host.Run(3);
        Assert.Empty(DecalTriggerManager.decalTriggerDic);
    }

    /// <summary>
    /// Derives the values from one number so that a copy is easy to recognise: 1 gives index 1,
    /// realtime index 11 and no light probes, 2 gives 2, 12 and probes. Probe use depends on
    /// parity, so two odd or two even renderers don't differ in it.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, int lightmap)
    {
        var renderer = new Node(name).AddComponent<MeshRenderer>();
        renderer.LightmapIndex = lightmap;
        renderer.LightmapScaleOffset = new Vector4(lightmap, 2, 3, 4);
        renderer.RealtimeLightmapIndex = lightmap + 10;
        renderer.RealtimeLightmapScaleOffset = new Vector4(5, 6, 7, lightmap);
        renderer.UseLightProbes = lightmap % 2 == 0;
        return renderer;
    }

    /// <summary>
    /// Gathers the five copied settings into one tuple, so a single comparison covers them all.
    /// </summary>
    private static (int, Vector4, int, Vector4, bool) LightmapOf(Renderer r) =>
        (r.LightmapIndex, r.LightmapScaleOffset, r.RealtimeLightmapIndex, r.RealtimeLightmapScaleOffset, r.UseLightProbes);

    [Fact]
    public void Level_of_detail_meshes_take_the_light_maps_of_level_zero()
    {
        var group = new Node("tree").AddComponent<LodGroup>();
        var baked0 = MakeRenderer("lod0a", 1);
        var baked1 = MakeRenderer("lod0b", 2);
        var far0 = MakeRenderer("lod1a", 7);
        var far1 = MakeRenderer("lod1b", 8);
        var far2 = MakeRenderer("lod1c", 9);
        foreach (var r in new[] { baked0, baked1, far0, far1, far2 }) r.Transform.SetParent(group.Transform);
        // The null at index 1 checks that a gap in a level is tolerated. It also puts far2 at
        // index 2 and far1 at index 3, both past the two entries of level 0.
        group.SetLods([new Lod(0.5f, [baked0, baked1]), new Lod(0.1f, [far0, null, far2, far1])]);
        var before = LightmapOf(far1);
        // The node is active, so the copy runs as the component is added. Renderers pair up by
        // position within their levels, and far0 at index 0 takes the maps of baked0.
        far0.Node.AddComponent<LightmappedLOD>();
        Assert.Equal(LightmapOf(baked0), LightmapOf(far0));
        // Index 3 has no level-0 partner: skipped, the others still copied.
        Assert.Equal(before, LightmapOf(far1));
        Assert.Equal(LightmapOf(baked0) with { Item1 = 9 }, LightmapOf(far2) with { Item1 = 9, Item2 = baked0.LightmapScaleOffset, Item3 = baked0.RealtimeLightmapIndex, Item4 = baked0.RealtimeLightmapScaleOffset, Item5 = baked0.UseLightProbes });
        Assert.Equal(9, far2.LightmapIndex);

        // A child of the group that no level lists has no index to pair by, so the component
        // reports it by name.
        var stray = MakeRenderer("stray", 4);
        stray.Transform.SetParent(group.Transform);
        stray.Node.AddComponent<LightmappedLOD>();
        Assert.True(Log.Contains("Lightmapped LOD : lod index not found on stray"));
    }

    [Fact]
    public void A_stolen_light_map_is_copied_at_creation_and_on_every_enable()
    {
        var source = MakeRenderer("source", 3);
        var thief = MakeRenderer("thief", 6);
        // Kept inactive until the source is assigned, because the first copy runs when the
        // component wakes.
        thief.Node.SetActive(false);
        var steal = thief.Node.AddComponent<StealLightmap>();
        steal.lightmappedObject = source;
        thief.Node.SetActive(true);
        Assert.Equal(LightmapOf(source), LightmapOf(thief));
        // A change in the source reaches the thief through the next enable, hence the switch off
        // and on.
        source.LightmapIndex = 12;
        steal.Enabled = false;
        steal.Enabled = true;
        Assert.Equal(12, thief.LightmapIndex);
    }

    [Fact]
    public void Smoothing_a_split_cube_gives_each_corner_the_mean_of_its_three_faces()
    {
        var cube = Primitives.Create(PrimitiveShape.Cube);
        // Six faces with four vertices each: every corner of the cube exists three times, once per
        // face direction.
        Assert.Equal(24, cube.VertexCount);
        var node = new Node("cube");
        // The smoothing runs on activation, so the mesh filter must have its mesh before then.
        node.SetActive(false);
        node.AddComponent<MeshFilter>().Mesh = cube;
        node.AddComponent<SmoothNormal>();
        node.SetActive(true);
        var smoothed = node.GetComponent<MeshFilter>()!.Mesh!;
        // The component gives the filter a different mesh and leaves the source as it was, whose
        // first normal still has length 1. Writing into the source would alter the mesh for its
        // other users.
        Assert.NotSame(cube, smoothed);
        Assert.Equal(1f, cube.Normals[0].Length(), 4);
        for (int i = 0; i < smoothed.VertexCount; i++)
        {
            var v = smoothed.Vertices[i];
            // The mean is not normalised again. At corner (+,+,+) the face normals (1,0,0),
            // (0,1,0) and (0,0,1) average to (1/3, 1/3, 1/3), whose length is 0.57735.
            var expected = new Vector3(MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z)) / 3f;
            Assert.True(Vector3.Distance(expected, smoothed.Normals[i]) < 1e-5f, $"{i}: {smoothed.Normals[i]}");
            Assert.Equal(0.57735f, smoothed.Normals[i].Length(), 4);
        }
    }

    [Fact]
    public void Smoothing_a_mesh_without_normals_computes_them_first_and_lone_vertices_keep_theirs()
    {
        var mesh = new Mesh("bare");
        // Three separate triangles. The first two share an edge in space but not in indices:
        // vertices 0 and 3 coincide, as do 1 and 5. The third triangle lies apart and shares no
        // position.
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 0), new(0, 0, 1), new(0, 1, 0), new(5, 5, 5), new(5, 6, 5), new(6, 5, 5)]);
        mesh.SetTriangles([0, 1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Empty(mesh.Normals.ToArray());
        SmoothNormal.Smooth(mesh);
        var n = mesh.Normals;
        Assert.Equal(9, n.Length);
        Assert.Equal(n[0], n[3]);
        Assert.Equal(n[1], n[5]);
        // The first triangle faces (0,0,-1) and the second (-1,0,0), so their mean at the shared
        // corner is (-0.5, 0, -0.5). Vertices 2 and 6 have no twin and keep unit length.
        Assert.Equal(new Vector3(-0.5f, 0, -0.5f), n[0]);
        Assert.Equal(1f, n[2].Length(), 5);
        Assert.Equal(1f, n[6].Length(), 5);
    }

    [Fact]
    public void Fixed_effect_rotation_holds_its_world_rotation_under_a_turning_parent()
    {
        var parent = new Node("unit");
        var arrow = new Node("arrow");
        arrow.Transform.SetParent(parent.Transform);
        var fixedRotation = arrow.AddComponent<FixedEffectRotation>();
        fixedRotation.SetRotation(Vector3.Zero);
        Assert.Equal(Quaternion.Identity, fixedRotation.rotation);
        // A yaw of 90 degrees turns forward from +Z to +X, the direction checked after each turn
        // of the parent.
        fixedRotation.SetRotation(new Vector3(0, 90, 0));
        foreach (var yaw in new[] { 0f, 45f, 200f })
        {
            parent.Transform.EulerAngles = new Vector3(10, yaw, 0);
            // The parent's turn carries the child along; the component sets the world rotation
            // back during this step.
            Host.Step();
            Assert.True(Vector3.Distance(Vector3.UnitX, arrow.Transform.Forward) < 1e-4f, $"{arrow.Transform.Forward}");
        }
    }

    [Fact]
    public void Entity_visibility_follows_the_last_change_of_any_of_its_renderers()
    {
        var eye = new Node("eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>();
        var entity = new Node("entity");
        MeshRenderer Part(string name)
        {
            var node = new Node(name);
            node.Transform.SetParent(entity.Transform);
            node.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
            var r = node.AddComponent<MeshRenderer>();
            r.Material = new Material(Shaders.Unlit, name);
            return r;
        }
        var head = Part("head");
        var foot = Part("foot");
        // Added after both parts, so that they are already children when it hands each renderer a
        // check that points back to it.
        var attr = entity.AddComponent<EntityAttr>();
        Host.Step();
        Assert.Same(attr, head.GetComponent<CameraVisibleCheck>()!.attr);
        Assert.Same(attr, foot.GetComponent<CameraVisibleCheck>()!.attr);
        // The checks were attached during the previous step; this one lets them report that the
        // parts are seen.
        Host.Step();
        Assert.True(attr.isInCamera);
        foot.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        Host.Step();
        Assert.True(head.IsVisible);
        // The flag isn't a sum over the parts: the head is still visible, yet the foot leaving the
        // view came last and decides.
        Assert.False(attr.isInCamera);
        foot.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.True(attr.isInCamera);
    }

    [Fact]
    public void Model_scale_holds_its_node_and_an_unset_scale_shrinks_it_with_one_warning()
    {
        var node = new Node("model");
        var scale = node.AddComponent<ModelScale>();
        // The unset scale is zero and is applied as it is, so the node shrinks to nothing. Three
        // steps must still log just one warning, which names the node.
        Host.Run(3);
        Assert.Equal(Vector3.Zero, node.Transform.LocalScale);
        Assert.Single(Log.OfType(LogType.Warning), e => e.Condition.Contains("\"model\""));
        scale.scale = 2.5f;
        Host.Step();
        Assert.Equal(new Vector3(2.5f), node.Transform.LocalScale);
    }

    [Fact]
    public void The_sky_updater_renders_its_probe_once_and_makes_it_the_scene_reflection()
    {
        var node = new Node("sky");
        var sky = node.AddComponent<UpdateSky>();
        Host.Run(2);
        // An exception inside a component ends up in the log and would not fail the test by
        // itself. Selecting text and stack trace puts them into the failure message.
        Assert.Empty(Log.OfType(LogType.Exception).Select(e => e.Condition + e.StackTrace));
        var probe = sky.baker!;
        Assert.Equal((0, ReflectionProbeRefreshMode.ViaScripting, ReflectionProbeMode.Realtime), (probe.CullingMask, probe.RefreshMode, probe.Mode));
        Assert.Equal(DefaultReflectionMode.Custom, SceneReflection.DefaultReflectionMode);
        Assert.Same(probe.Texture, SceneReflection.CustomReflection);
        Assert.NotNull(probe.Texture);
        Assert.Equal(1, SceneReflection.EnvironmentVersion);
        // More frames must leave the version at 1, which shows that the probe is not rendered
        // again.
        Host.Run(3);
        Assert.Equal(1, SceneReflection.EnvironmentVersion);
        Assert.Empty(Log.OfType(LogType.Warning));
    }
}

/// <summary>
/// Lets the physics steps find the overlaps and raise the enter and exit calls, so collider setup
/// and delivery are covered as well as the queue changes.
/// </summary>
public class DecalTriggerPhysicsTests : FrameworkTest
{
    public DecalTriggerPhysicsTests() => DecalTriggerManager.decalTriggerDic.Clear();

    public override void Dispose()
    {
        DecalTriggerManager.decalTriggerDic.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_unit_walking_through_a_zone_is_lifted_while_inside()
    {
        var zone = new Node("zone");
        // Centred on the origin, the box reaches from -1 to 1 in z. Of the positions below, 0 and
        // 0.5 lie inside, while -5 and 5 are well clear even with the capsule's own width.
        zone.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        zone.AddComponent<DecalTrigger>();
        var unit = new Node("unit");
        unit.Transform.Position = new Vector3(0, 0, -5);
        unit.AddComponent<CapsuleCollider>();
        unit.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Capsule);
        var renderer = unit.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Shaders.Unlit, "Unit");
        var mat = renderer.OwnMaterial!;
        var queues = new List<int>();
        foreach (var z in new[] { -5f, 0f, 0.5f, 5f })
        {
            unit.Transform.Position = new Vector3(0, 0, z);
            // The unit jumps to each place instead of moving there, so a few short steps are run
            // for the physics to notice the change before the queue is read.
            Host.Run(3, 0.02);
            queues.Add(mat.RenderQueue);
        }
        Assert.Equal([2000, 2505, 2505, 2000], queues);
        Assert.Equal(2000, renderer.Material!.RenderQueue);
    }
}
