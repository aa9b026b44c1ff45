/*
 * Checks which grass instances the chunk cull keeps, how they are packed into draw batches, and
 * what the render pass and the wind manager do each frame. The cull tests bake a GrassScene, call
 * GrassUtil.GetCameraAABBChunkMatrix and read its static results: cacheGrassMatrix for the
 * batches, grassShader1023Cnt for how many to draw, DrawnCount for the instances. These statics
 * outlive a test, so the constructor resets them, then installs a backend that records draws and
 * places a main camera at (5, 1, 5). The last two tests play whole frames through Host.Step
 * instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Render;

namespace Framework.Tests.Render.Grass;

public class GrassCullTests : FrameworkTest
{
    private readonly NullRenderBackend _backend = new();
    private readonly RenderPipelineAsset _asset = new();
    private readonly Camera _camera;

    /// <summary>
    /// The batch array is cleared by hand because its lists keep their length when a later cull
    /// keeps fewer instances, so batches left by an earlier test would spoil the list counts
    /// asserted here.
    /// </summary>
    public GrassCullTests()
    {
        GrassUtil.ClearAllGrass();
        Array.Clear(GrassUtil.cacheGrassMatrix);
        GrassUtil.drawDistance = 50;
        GrassUtil.calculateCenterPos = Vector3.Zero;
        RenderPipeline.Install(_backend);
        RenderPipelineAsset.Current = _asset;
        _camera = MakeCamera("main", Camera.MainCameraTag, new Vector3(5, 1, 5));
    }

    /// <summary>
    /// The installed pipeline is global, so it is taken down before the base class ends the test;
    /// otherwise the next test would still render into this backend.
    /// </summary>
    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    /// <summary>
    /// The rotation is left alone, so the camera looks along +z, down the row of chunks. The tag
    /// decides whether the grass pass treats it as a main camera.
    /// </summary>
    private static Camera MakeCamera(string name, string tag, Vector3 position)
    {
        var node = new Node(name) { Tag = tag };
        node.Transform.Position = position;
        return node.AddComponent<Camera>();
    }

    /// <summary>Two instances (x = 4 and 6) at the middle of each chunk of column 0, rows 0 to 6: 0 to 60 units ahead of the camera.</summary>
    private static GrassScene RowOfChunks(params string[] shaders)
    {
        var scene = new GrassScene(10, 70, shaders);
        for (int b = 0; b < shaders.Length; b++)
            for (int row = 0; row < 7; row++)
            {
                scene.Place(b, new Vector3(4, 0, 5 + 10 * row));
                scene.Place(b, new Vector3(6, 0, 5 + 10 * row));
            }
        scene.BakeAndEnable();
        return scene;
    }

    /// <summary>
    /// Cuts the flattened batches at DrawnCount, because the slots behind it hold zeroed or stale
    /// matrices. The brush must already have a batch list; a null entry throws here.
    /// </summary>
    private static List<(float X, float Z)> Kept(int brush) =>
        GrassUtil.cacheGrassMatrix[brush]!.SelectMany(b => b).Take(GrassUtil.DrawnCount(brush))
            .Select(m => (m.Translation.X, m.Translation.Z)).ToList();

    /// <summary>
    /// Two brushes share the same positions, so only their own distances (50 and 32) explain the
    /// difference. Brush 0 yields 3 full rows of 2 plus 2 half rows of 1, which is 8; brush 1
    /// yields 4 full rows of 2, also 8, since row 3 at 30 units is still under 32.
    /// </summary>
    [Fact]
    public void A_standard_brush_draws_full_density_to_25_half_to_50_and_nothing_from_50_while_a_32_brush_stays_full()
    {
        RowOfChunks("Grass/Standard", "Test/Blade");

        GrassUtil.GetCameraAABBChunkMatrix();

        // Rows at 0, 10, 20: both blades; 30, 40: every other record; 50 (exactly the draw distance) and 60: none.
        Assert.Equal(new[] { (4f, 5f), (6f, 5f), (4f, 15f), (6f, 15f), (4f, 25f), (6f, 25f), (4f, 35f), (4f, 45f) }, Kept(0));
        Assert.Equal(new[] { 5f, 5f, 15f, 15f, 25f, 25f, 35f, 35f }, Kept(1).Select(k => k.Z));
        Assert.Equal(new[] { 1, 1 }, GrassUtil.grassShader1023Cnt[..2]);
    }

    /// <summary>
    /// The limit is 10 - 1 = 9 units from the chunk's middle at z = 5. A camera at z = 13 is 8 away
    /// and keeps the chunk behind it; at z = 14 it is exactly 9 away and the chunk goes.
    /// </summary>
    [Theory]
    [InlineData(13f, true)]
    [InlineData(14f, false)]
    public void A_chunk_within_the_chunk_width_less_one_is_kept_even_behind_the_camera(float cameraZ, bool kept)
    {
        RowOfChunks("Test/Blade");
        _camera.Transform.Position = new Vector3(5, 1, cameraZ);

        GrassUtil.GetCameraAABBChunkMatrix();

        Assert.Equal(kept, Kept(0).Contains((4f, 5f)));
        // The chunk ahead is kept in both cases, which shows that the missing one was dropped for
        // its place and not because the whole cull came back empty.
        Assert.Contains((4f, 25f), Kept(0));
    }

    /// <summary>
    /// With the focus at z = 65, row 0 is 60 units off and falls outside the draw distance of 50,
    /// while row 6 is at distance 0. Resetting the focus to zero brings the centre back to the
    /// camera at z = 5, so row 0 returns.
    /// </summary>
    [Fact]
    public void The_focus_point_moves_the_cull_centre_and_zero_means_the_camera()
    {
        RowOfChunks("Grass/Standard");
        GrassUtil.SetCalCenterPos(5, 0, 65);

        GrassUtil.GetCameraAABBChunkMatrix();
        Assert.DoesNotContain((4f, 5f), Kept(0));
        Assert.Contains((6f, 65f), Kept(0));

        GrassUtil.calculateCenterPos = Vector3.Zero;
        GrassUtil.GetCameraAABBChunkMatrix();
        Assert.Contains((6f, 5f), Kept(0));
    }

    public static TheoryData<int, int, int, int> Batches => new()
    {
        // instances, batches in the list, count to draw, filled slots of the last batch
        { 1022, 1, 1, 1022 },
        { 1023, 2, 2, 1 },
        { 2044, 2, 2, 1022 },
        { 0, 0, 0, 0 },
    };

    /// <summary>
    /// The last batch is found from the list count, and its unfilled slots must be all zero: 1023
    /// instances give one full batch plus a second with 1 filled slot and 1021 zeroed ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Batches))]
    public void Kept_matrices_fill_batches_of_1022_and_the_count_covers_a_part_filled_last_one(int instances, int lists, int count, int lastFilled)
    {
        var scene = new GrassScene(10, 10, "Grass/Standard");
        // Keeps x between 1 and 8 and z at 1 or 2, so all instances land in the single 10 by 10
        // chunk at full density.
        for (int i = 0; i < instances; i++) scene.Place(0, new Vector3(1 + i % 8, 0, 1 + i / 1022));
        scene.BakeAndEnable();

        GrassUtil.GetCameraAABBChunkMatrix();

        Assert.Equal(count, GrassUtil.grassShader1023Cnt[0]);
        // With no instances the brush may have no list at all, so null counts as zero batches.
        Assert.Equal(lists, GrassUtil.cacheGrassMatrix[0]?.Count ?? 0);
        // Without a batch there is no last one to inspect, and the index below would be -1.
        if (lists == 0) return;
        var last = GrassUtil.cacheGrassMatrix[0]![lists - 1];
        Assert.Equal(1022, last.Length);
        Assert.All(last[..lastFilled], m => Assert.NotEqual(default, m));
        Assert.All(last[lastFilled..], m => Assert.Equal(default, m));
    }

    /// <summary>
    /// The first cull keeps 1000 + 1100 = 2100 instances: 1022 + 1022 + 56, so 3 batches with slot
    /// 55 the last one filled in the third. The second keeps only the 1000 of the near chunk, which
    /// fit in one batch.
    /// </summary>
    [Fact]
    public void Fewer_instances_than_last_frame_zero_the_tail_and_keep_later_batches_undrawn()
    {
        var scene = new GrassScene(10, 20, "Grass/Standard");
        for (int i = 0; i < 1000; i++) scene.Place(0, new Vector3(1 + i % 8, 0, 2));
        for (int i = 0; i < 1100; i++) scene.Place(0, new Vector3(1 + i % 8, 0, 15));
        var data = scene.BakeAndEnable();
        GrassUtil.GetCameraAABBChunkMatrix();
        Assert.Equal(3, GrassUtil.grassShader1023Cnt[0]);

        // Written into the baked array in place, without clearing the caches, and the next cull
        // must pick it up. The second chunk's middle is exactly 10 units from the camera, and a
        // distance equal to the limit is already out.
        data.distances![0] = 10;
        GrassUtil.GetCameraAABBChunkMatrix();

        var batches = GrassUtil.cacheGrassMatrix[0]!;
        Assert.Equal(3, batches.Count);
        Assert.Equal(1, GrassUtil.grassShader1023Cnt[0]);
        Assert.All(batches[0][1000..], m => Assert.Equal(default, m));
        Assert.NotEqual(default, batches[0][999]);
        // The third batch still holds its old matrix. Nothing draws it because the count is 1, so
        // code that draws must go by the count and not by the length of the list.
        Assert.NotEqual(default, batches[2][55]);
    }

    /// <summary>
    /// The brushes hold different numbers, 1 and 5, so a level check or a count taken from the
    /// wrong brush would show up in DrawnCount.
    /// </summary>
    [Fact]
    public void Each_brush_is_gated_by_its_own_levels_so_a_lone_brush_zero_blade_leaves_brush_one_drawn()
    {
        var scene = new GrassScene(10, 10, "Test/Blade", "Test/Blade");
        scene.Place(0, new Vector3(2, 0, 2));
        for (int i = 0; i < 5; i++) scene.Place(1, new Vector3(1 + i, 0, 4));
        scene.BakeAndEnable();

        GrassUtil.GetCameraAABBChunkMatrix();

        Assert.Equal(new[] { 1, 5 }, new[] { GrassUtil.DrawnCount(0), GrassUtil.DrawnCount(1) });
    }

    /// <summary>
    /// Covers three bad inputs in turn: a batch size of 0, a distance array shorter than the mesh
    /// list, and a draw distance of 0.
    /// </summary>
    [Fact]
    public void Unusable_brush_parameters_skip_that_brush_with_one_error_and_a_tiny_draw_distance_skips_the_cull()
    {
        var scene = RowOfChunks("Test/Blade", "Test/Blade");
        scene.Data.instCountArray![0] = 0;

        GrassUtil.GetCameraAABBChunkMatrix();
        // The second cull repeats the bad input on purpose: the error must be logged once, not
        // once per frame.
        GrassUtil.GetCameraAABBChunkMatrix();

        Assert.Single(Log.OfType(LogType.Error));
        Assert.Equal(0, GrassUtil.grassShader1023Cnt[0]);
        Assert.Equal(1, GrassUtil.grassShader1023Cnt[1]);
        scene.Data.distances = new uint[] { 32 };
        // Drops the cached data so that the next cull meets the replaced, one-entry array.
        GrassUtil.ClearAllGrass();
        Assert.NotNull(GrassUtil.GetCameraAABBChunkMatrix());
        Assert.True(Log.Contains("shorter than the 2 meshes", LogType.Error));

        GrassUtil.drawDistance = 0;
        Assert.Null(GrassUtil.GetCameraAABBChunkMatrix());
        // The cull must leave the camera's own clip planes unchanged, also when it returns early
        // with null.
        Assert.Equal((0.3f, 1000f), (_camera.NearPlane, _camera.FarPlane));
    }

    /// <summary>
    /// Chunk 3 takes over the box of chunk 1, and since boxes are the keys of GrassUtil.bounds,
    /// only index 1 survives. Of rows 0 to 3, which lie within 32 units, row 3 is therefore lost,
    /// leaving 3 rows of 2 blades, or 6.
    /// </summary>
    [Fact]
    public void Duplicate_chunk_boxes_keep_their_first_chunk_and_more_than_eight_meshes_stop_at_eight_with_one_error()
    {
        var scene = RowOfChunks("Test/Blade");
        var data = scene.Data;
        data.bounds![3] = data.bounds[1];
        // One more than the limit, with the parameter arrays grown to match, so that the mesh
        // count is the only thing wrong.
        int n = 9;
        data.meshes = Enumerable.Repeat(data.meshes![0], n).ToArray();
        data.materials = Enumerable.Repeat(data.materials![0], n).ToArray();
        data.distances = Enumerable.Repeat(32u, n).ToArray();
        data.instCountArray = Enumerable.Repeat(200, n).ToArray();
        GrassUtil.ClearAllGrass();

        Assert.Equal(1, GrassUtil.bounds![data.bounds[1]]);
        Assert.DoesNotContain(3, GrassUtil.bounds.Values);
        GrassUtil.GetCameraAABBChunkMatrix();
        GrassUtil.GetCameraAABBChunkMatrix();

        Assert.Single(Log.OfType(LogType.Error));
        Assert.True(Log.Contains("9 grass meshes; only the first 8 are drawn", LogType.Error));
        Assert.Equal(6, GrassUtil.DrawnCount(0));
        Assert.Equal(8, GrassUtil.matrixList!.Length);
    }

    [Fact]
    public void The_pass_records_GrassCmd_before_opaques_for_main_cameras_with_one_instanced_draw_per_batch()
    {
        _asset.RendererData.Features.Add(new GrassRenderPassFeature());
        var scene = new GrassScene(10, 10, "Grass/Standard", "Test/Blade");
        for (int i = 0; i < 1030; i++) scene.Place(0, new Vector3(1 + i % 8, 0, 2));
        for (int i = 0; i < 3; i++) scene.Place(1, new Vector3(1 + i, 0, 4));
        scene.BakeAndEnable();
        // Stands about 64 units from the chunk's middle, beyond both brush distances. A cull of
        // its own would keep nothing, so draws recorded for it prove that the main camera's result
        // is reused.
        var second = MakeCamera("second main", Camera.MainCameraTag, new Vector3(50, 1, 50));
        // Untagged, so it must not appear among the GrassCmd executions.
        MakeCamera("side", "Untagged", new Vector3(5, 1, 5)).Depth = 2;

        Host.Step();

        var executions = _backend.Executions.Where(e => e.Name == "GrassCmd").ToList();
        Assert.Equal(new[] { ("main", 250), ("second main", 250) }, executions.Select(e => (e.Camera.Name, e.Event)));
        var commands = _backend.CommandsOf(executions[0]).ToList();
        Assert.Equal(new[] { ("brush0", 1022), ("brush0", 8), ("brush1", 3) }, commands.Select(c => (c.Material!.Name, c.Count)));
        Assert.All(commands, c => Assert.Equal((RenderCommandKind.DrawMeshInstanced, 0, 0), (c.Kind, c.SubMesh, c.ShaderPass)));
        // The backend receives the cached batch array itself, so what is drawn is the very array
        // the cull filled, including slots beyond the count of the command.
        Assert.Same(GrassUtil.cacheGrassMatrix[0]![0], commands[0].Matrices);
        // Both main cameras draw the main camera's cull.
        Assert.Equal(commands.Select(c => c.Count), _backend.CommandsOf(executions[1]).Select(c => c.Count));
        // Without a focus point the material follows the camera that drew last.
        Assert.Equal(new Vector4(50, 1, 50, 0), scene.Materials[0].GetVector("_PlayerPosition"));
        Assert.Equal(3, _backend.InstancedDraws.Count(d => d.Camera == _camera));
        _ = second;
    }

    /// <summary>
    /// The first frame publishes the manager's values; the script then changes the wind power and
    /// switches the debug keyword on. The second frame must write the component's values again, so
    /// a lasting change has to be made on the component and not in the shader globals.
    /// </summary>
    [Fact]
    public void The_wind_manager_overrides_a_script_value_on_the_next_frame()
    {
        var wind = new Node("wind").AddComponent<EnvironmentManager>();
        wind.renderDistance = 40;
        Host.Step();
        ShaderGlobals.SetFloat("WindPower", 9f);
        ShaderGlobals.EnableKeyword(EnvironmentManager.WindDebugKeyword);

        Host.Step();

        Assert.Equal((3f, 40f, 10f), (ShaderGlobals.GetFloat("WindPower"), ShaderGlobals.GetFloat("GrassRenderDist"), ShaderGlobals.GetFloat("WindBurstsScale")));
        Assert.False(ShaderGlobals.IsKeywordEnabled(EnvironmentManager.WindDebugKeyword));
    }
}
