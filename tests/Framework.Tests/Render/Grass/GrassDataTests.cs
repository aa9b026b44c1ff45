/*
 * Checks the data side of the grass: the packed record format, the bake from terrain and parent
 * nodes into chunks, and the life of the caches built from it. GrassRecord stores an instance as
 * nine shorts, TerrainMesh.GetTerrainMesh writes these records per brush, and GrassUtil turns them
 * into matrices grouped by brush and chunk. The tests either call the record and chunk functions
 * directly or bake a GrassScene and compare the arrays. GrassUtil is static, so the constructor
 * clears it before each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Framework.Render;

namespace Framework.Tests.Render.Grass;

public class GrassDataTests : FrameworkTest
{
    public GrassDataTests()
    {
        GrassUtil.ClearAllGrass();
        GrassUtil.drawDistance = 50;
        GrassUtil.calculateCenterPos = Vector3.Zero;
    }

    /// <summary>
    /// A coordinate is multiplied by 100, cut to a whole number and kept in 16 bits, so it reaches
    /// 32767 / 100 = 327.67. Beyond that it wraps: 400 becomes 40000 - 65536 = -25536 and reads
    /// back as -255.36, while -330 becomes -33000 + 65536 = 32536, or 325.36.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Positions => new()
    {
        { "round trip", new Vector3(1.25f, -3.5f, 327.67f), new Vector3(1.25f, -3.5f, 327.67f), true },
        { "truncated toward zero", new Vector3(-0.019f, 0.019f, 12.349f), new Vector3(-0.01f, 0.01f, 12.34f), true },
        { "wraps beyond the range", new Vector3(400f, 0, 0), new Vector3(-255.36f, 0, 0), false },
        { "wraps below the range", new Vector3(0, 0, -330f), new Vector3(0, 0, 325.36f), false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Records_store_hundredths_truncated_in_sixteen_bits(string what, Vector3 position, Vector3 readBack, bool fits)
    {
        var record = new short[GrassRecord.Length];
        // The result only reports whether the position fitted; the record is filled in either
        // case, which is why the wrapped values can be read back below.
        bool written = GrassRecord.Write(record, position, Quaternion.Identity, new Vector3(0.5f, 2f, 1f));

        Assert.True(fits == written, what);
        var back = GrassRecord.PositionOf(record);
        Assert.True(Vector3.Distance(readBack, back) < 1e-4f, $"{what}: {back}");
        Assert.Equal(new Vector3(0.5f, 2f, 1f), GrassRecord.ScaleOf(record));
    }

    /// <summary>
    /// Slots 3 to 5 hold three quaternion parts in hundredths and there is no slot for the fourth.
    /// Truncation loses up to 0.01 per part, hence the tolerance in degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(10f, 200f, -45f)]
    public void Rotations_are_stored_as_the_quaternion_and_read_back_as_it(float x, float y, float z)
    {
        var rotation = Rotations.FromEuler(new Vector3(x, y, z));
        var record = new short[GrassRecord.Length];
        GrassRecord.Write(record, Vector3.Zero, rotation, Vector3.One);

        // Applies to the first case only: a quarter turn around y has sin 45° = 0.7071 as its y
        // part, which is cut to 70.
        if (y == 90f) Assert.Equal(new short[] { 0, 70, 0 }, record[3..6]);
        // A turned blade comes back turned within the hundredths' precision (truncation: under 3 degrees), not by under a degree.
        var back = GrassRecord.RotationOf(record);
        Assert.True(Rotations.Angle(rotation, back) < 3f, $"{Rotations.Angle(rotation, back)} degrees off");
        var m = GrassRecord.ToMatrix(record);
        var forward = Vector3.TransformNormal(Vector3.UnitZ, m);
        // Being 3 degrees off moves the tip of a unit vector by 2 · sin 1.5°, about 0.052, so 0.06
        // is the matching limit for the matrix path.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, rotation), forward) < 0.06f);
    }

    /// <summary>
    /// The five records of brush 0 shrink to two (x = 1 and 3) and then to one (x = 1); the odd
    /// fifth record is not taken. Brush 1 keeps its four records at full density, and its thinner
    /// levels are empty instead of null.
    /// </summary>
    [Fact]
    public void Derived_levels_keep_every_other_record_of_brush_zero_only()
    {
        var scene = new GrassScene(20, 20, "Test/Blade", "Test/Blade");
        for (int i = 0; i < 5; i++) scene.Place(0, new Vector3(1 + i, 0, 1));
        for (int i = 0; i < 4; i++) scene.Place(1, new Vector3(1 + i, 0, 5));
        var data = scene.BakeAndEnable();

        Assert.Equal(new[] { 1f, 3f }, Xs(data.matrix00!));
        Assert.Equal(new[] { 1f }, Xs(data.matrix000!));
        Assert.Equal(4, data.matrix1!.Length);
        Assert.Empty(data.matrix11!);
        Assert.Empty(data.matrix111!);
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f }, Xs(data.matrix0!));
    }

    /// <summary>
    /// Rounds away the float error left by dividing hundredths, so that the values can be compared
    /// exactly.
    /// </summary>
    private static float[] Xs(Matrix4x4[] matrices) => matrices.Select(m => MathF.Round(m.Translation.X, 2)).ToArray();

    /// <summary>
    /// A width of 25 needs 3 chunks of 10, so the grid ends at x = 30, past the terrain. Distances
    /// and batch sizes follow the shader: 50 and 1022 for Grass/Standard, 32 and 200 for the other
    /// one.
    /// </summary>
    [Fact]
    public void The_bake_lays_the_grid_widens_every_chunk_an_instance_touches_and_sets_brush_parameters()
    {
        var scene = new GrassScene(25, 10, "Grass/Standard", "Test/Blade");
        // The unit quad scaled to height 2 and centred at y = 2 spans 1 to 3, which gives the
        // upper limit of 3 in both chunks it touches.
        scene.Place(0, new Vector3(10, 2, 5), height: 2);
        scene.Place(1, new Vector3(3, 0, 3));
        var data = scene.BakeAndEnable();

        Assert.Equal((3, 1, 3), (data.chunkXCount, data.chunkZCount, data.chunkCount));
        Assert.Equal(new Vector2(30, 10), data.terrainBounds![2].MaxXZ);
        // On the edge between chunks 0 and 1: both widen, only chunk 0 gets the matrix.
        Assert.Equal(new Vector2(-0.5f, 3), data.terrainBounds[0].SizeY);
        // The lower limit stays 0 although the blade starts at 1, because a chunk's height range
        // starts from 0 and is only ever widened. Chunk 0 goes down to -0.5 through the blade of
        // brush 1.
        Assert.Equal(new Vector2(0, 3), data.terrainBounds[1].SizeY);
        Assert.Equal(new Vector2(0, 0), data.terrainBounds[2].SizeY);
        Assert.Equal(new Bounds(new Vector3(15, 1.5f, 5), new Vector3(5, 1.5f, 5)), data.bounds![1]);
        Assert.Equal(new uint[] { 50, 32 }, data.distances);
        Assert.Equal(new[] { 1022, 200 }, data.instCountArray);
        // Chunk 2 was touched by no instance and is left out. Chunk 1 is in, although it holds no
        // matrix itself.
        Assert.Equal(new[] { 0, 1 }, GrassUtil.bounds!.Values.ToArray());
        Assert.Single(GrassUtil.matrixList![0][0]);
        Assert.Empty(GrassUtil.matrixList[0][1]);
        Assert.Equal(0f, scene.Materials[0].GetFloat("_EditModelShow"));
        Assert.True(Log.Contains("草数据提取完毕~~，请检查信息是否正确~"));
    }

    /// <summary>
    /// A point on a shared edge belongs to the lower chunk: (10, 5) is in 0 and (15, 10) in 1,
    /// while z = 10.5 moves on to row 1, 3 + 1 = 4. Outside the grid the answer is -1.
    /// </summary>
    public static TheoryData<float, float, int> ChunkPoints => new()
    {
        { 0f, 0f, 0 },
        { 10f, 5f, 0 },
        { 10.01f, 5f, 1 },
        { 30f, 10f, 2 },
        { 15f, 10f, 1 },
        { 15f, 10.5f, 4 },
        { -0.01f, 5f, -1 },
        { 5f, -1f, -1 },
        { 30.01f, 5f, -1 },
        { 5f, 20.01f, -1 },
    };

    [Theory]
    [MemberData(nameof(ChunkPoints))]
    public void Each_point_goes_to_the_first_chunk_whose_rectangle_holds_it(float x, float z, int chunk)
    {
        // Three columns of 10 (the last reaching x = 30) and two rows.
        Assert.Equal(chunk, GrassUtil.ChunkOf(new Vector3(x, 7, z), 10f, 3, 6));
    }

    /// <summary>
    /// Each step repairs the previous fault and brings in the next, so the order follows the checks
    /// of the bake. The log adds up over the test, which works because the messages all differ.
    /// </summary>
    [Fact]
    public void Bake_failures_are_logged_with_their_messages_and_end_the_bake()
    {
        var node = new Node("Grass");
        var data = node.AddComponent<TerrainMesh>();
        data.GetTerrainMesh();
        Assert.True(Log.Contains("当前场景中没有Terrain，请检查~~~", LogType.Error));
        // The tag is set even though the bake fails for want of a terrain.
        Assert.Equal(TerrainMesh.GrassDataTag, node.Tag);

        var scene = new GrassScene(10, 10, "Test/Blade", "Test/Blade");
        scene.Data.grassParTrans = new Transform?[] { scene.Parents[0] };
        scene.Data.GetTerrainMesh();
        Assert.True(Log.Contains("Terrain的笔刷数量大于父物体，请检查~~", LogType.Error));
        scene.Data.grassParTrans = new Transform?[] { scene.Parents[0], null };
        scene.Data.GetTerrainMesh();
        Assert.True(Log.Contains("笔刷数量与Grass父物体数量不一致，请检查~~", LogType.Error));
        scene.Data.grassParTrans = new Transform?[] { null, scene.Parents[1] };
        scene.Data.GetTerrainMesh();
        Assert.True(Log.Contains("没有添加父物体，请检查GrassParTrans设置~~", LogType.Error));
        scene.Data.grassParTrans = scene.Parents.Cast<Transform?>().ToArray();
        scene.Data.chunkSize = 0;
        scene.Data.GetTerrainMesh();
        Assert.True(Log.Contains("chunk size 0 is not above 0", LogType.Error));
        // None of the failed attempts may leave records behind.
        Assert.Null(scene.Data.matrixFloat0);
    }

    /// <summary>
    /// Positions 400 and 450 lie beyond 327.67, so two of three instances do not fit. They are
    /// reported together, and the name given is that of the first: GrassScene numbers children from
    /// 0, so b0-1 is the one at 400.
    /// </summary>
    [Fact]
    public void An_instance_beyond_the_record_range_is_one_error_per_brush_naming_the_count_and_the_first()
    {
        var scene = new GrassScene(500, 10, "Test/Blade");
        scene.Place(0, new Vector3(5, 0, 5));
        scene.Place(0, new Vector3(400, 0, 5));
        scene.Place(0, new Vector3(450, 0, 5));
        scene.BakeAndEnable();

        var errors = Log.OfType(LogType.Error).Select(e => e.Condition).ToList();
        Assert.Single(errors);
        Assert.Contains("2 instances", errors[0]);
        Assert.Contains("\"b0-1\"", errors[0]);
    }

    [Fact]
    public void Disabling_the_data_switches_the_feature_off_and_drops_caches_while_level_zero_stays()
    {
        var feature = new GrassRenderPassFeature();
        var asset = new RenderPipelineAsset();
        asset.RendererData.Features.Add(feature);
        RenderPipelineAsset.Current = asset;
        var scene = new GrassScene(20, 20, "Test/Blade");
        for (int i = 0; i < 3; i++) scene.Place(0, new Vector3(1 + i, 0, 1));
        var data = scene.BakeAndEnable();
        // Reading the list fills the caches, so that there is something to drop when the node is
        // disabled.
        Assert.NotNull(GrassUtil.matrixList);

        data.Node.SetActive(false);

        Assert.False(feature.IsActive);
        Assert.Null(GrassUtil.mesh);
        Assert.Null(data.matrix0);
        Assert.Null(data.matrixFloat00);
        // Three instances of nine shorts each. These records are the source the other levels are
        // derived from, so losing them would need a new bake.
        Assert.Equal(27, data.matrixFloat0!.Length);
        data.Node.SetActive(true);
        // Enabling the node again rebuilds the matrices but does not switch the render feature
        // back on.
        Assert.False(feature.IsActive);
        Assert.Equal(3, GrassUtil.matrixList![0][0].Length);
    }

    /// <summary>
    /// A failed search must not be remembered: the caches are read once before the node exists and
    /// have to find it afterwards.
    /// </summary>
    [Fact]
    public void Without_a_grass_data_node_every_cache_is_null_and_looks_again_later()
    {
        Assert.Null(GrassUtil.mesh);
        Assert.Null(GrassUtil.matrixList);
        Assert.Null(GrassUtil.bounds);
        var scene = new GrassScene(20, 20, "Test/Blade");
        scene.Place(0, new Vector3(1, 0, 1));
        scene.BakeAndEnable();
        Assert.NotNull(GrassUtil.mesh);
    }
}
