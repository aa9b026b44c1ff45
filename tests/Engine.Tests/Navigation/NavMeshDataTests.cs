/*
 * Checks how a navigation mesh is stored as JSON, read back, and baked from scene nodes or
 * polygons. NavFixtures supplies ready meshes; a test sends one through ToJson and FromJson, or
 * bakes a new one and hands it to NavMeshService for point queries. Refused input is expected to
 * come back as null with an error in Log, so the failing cases look at both.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Navigation;
using Engine.Rendering;
using Xunit;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavMeshDataTests : EngineTest
{
    [Fact]
    public void Stored_form_round_trips_and_loads_through_a_surface()
    {
        var data = WallRoom();
        var read = NavMeshData.FromJson(data.ToJson());
        Assert.NotNull(read);
        Assert.Equal((data.AgentRadius, data.AgentHeight), (read.AgentRadius, read.AgentHeight));
        Assert.Equal(data.Vertices, read.Vertices);
        // The indices are joined into text because a tuple would compare a nested array by
        // reference, not by content.
        Assert.Equal(data.Polygons.Select(p => (p.Area, string.Join(",", p.Indices))), read.Polygons.Select(p => (p.Area, string.Join(",", p.Indices))));

        var node = new Node("NavMesh");
        // The node is off while the surface is added, so Source is already set by the time the
        // node is switched on.
        node.SetActive(false);
        node.AddComponent<NavMeshSurface>().Source = data.ToAsset("level.nav");
        node.SetActive(true);
        Corners(new[] { new Vector3(2, 0, 8), new Vector3(8.5f, 0, 2.5f), new Vector3(11.5f, 0, 2.5f), new Vector3(18, 0, 8) },
            Path(new Vector3(2, 0, 8), new Vector3(18, 0, 8)).Corners);
    }

    /// <summary>
    /// Five numbers do not divide into x, y, z triples. Nine make three vertices, so index 5 falls
    /// outside 0 to 2. The text null is valid JSON and must still be refused.
    /// </summary>
    [Theory]
    [InlineData("not json", "Cannot read")]
    [InlineData("{\"format\":2}", "format 2")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"vertices\":[0,0,0,1,0],\"polygons\":[]}", "triples")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"vertices\":[0,0,0,1,0,0,0,0,1],\"polygons\":[{\"area\":0,\"indices\":[0,1,5]}]}", "outside 0 to 2")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"vertices\":[0,0,0,1,0,0,0,0,1],\"polygons\":[{\"area\":40,\"indices\":[0,1,2]}]}", "area 40")]
    [InlineData("{\"format\":1,\"agentRadius\":-1,\"agentHeight\":2}", "agent radius")]
    [InlineData("null", "it is empty")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"vertices\":null}", "vertices")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"polygons\":null}", "polygons")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"areas\":null}", "areas")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"vertices\":[0,0,0,1,0,0,0,0,1],\"polygons\":[null]}", "polygon 0")]
    [InlineData("{\"format\":1,\"agentRadius\":0.5,\"agentHeight\":2,\"areas\":[null]}", "area")]
    public void Bad_stored_forms_are_refused_with_a_logged_error(string json, string message)
    {
        Assert.Null(NavMeshData.FromJson(json));
        // The message ties the refusal to the broken rule; a null returned for some other reason
        // would fail here.
        Assert.True(Log.Contains(message, LogType.Error), string.Join("\n", Log.Messages));
    }

    [Fact]
    public void Area_names_travel_with_the_mesh()
    {
        NavAreas.Define(BridgeArea, "Bridge");
        var read = NavMeshData.FromJson(Bridge().ToJson())!;
        Assert.Equal("Bridge", read.AreaNames[BridgeArea]);
        Assert.Equal(NavAreas.WalkableName, read.AreaNames[NavAreas.Walkable]);
        Assert.Equal(1 << BridgeArea, NavAreas.MaskOf("Bridge"));
    }

    [Fact]
    public void Scene_meshes_marked_walkable_are_baked_with_eroded_edges()
    {
        var ground = new Node("Ground");
        ground.AddComponent<MeshFilter>().Mesh = Mesh.FromVertices("quad",
            new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) },
            new[] { 0, 2, 1, 0, 3, 2 });
        ground.AddComponent<NavWalkable>();
        // The quad is flat at y 0, so finding the mesh at height 2 below shows that the bake
        // applies the node's position.
        ground.Transform.Position = new Vector3(0, 2, 0);
        var steep = new Node("Cliff");
        steep.AddComponent<MeshFilter>().Mesh = Mesh.FromVertices("cliff",
            new[] { new Vector3(20, 0, 0), new Vector3(20, 10, 0), new Vector3(20, 10, 10) }, new[] { 0, 1, 2 });
        steep.AddComponent<NavWalkable>();

        var data = NavMeshBuilder.FromScene(Settings);
        Assert.NotNull(data);
        NavMeshService.Add(data);
        // The probe lies on the quad's raw edge at x 0; the baked edge is 0.5 further in, within
        // the limit of 1.
        Assert.True(NavMeshService.FindNearestPoint(new Vector3(0, 2, 5), 1, NavAreas.AllAreas, out var hit));
        Near(new Vector3(0.5f, 2, 5), hit.Position);
        // The cliff triangle stands upright in the plane x = 20. The ground ends more than 10
        // away, so a hit within 5 could only come from the cliff.
        Assert.False(NavMeshService.FindNearestPoint(new Vector3(20, 5, 5), 5, NavAreas.AllAreas, out _));
    }

    [Fact]
    public void Nothing_walkable_is_a_logged_error()
    {
        Assert.Null(NavMeshBuilder.FromPolygons(Array.Empty<WalkablePolygon>()));
        // Taking 0.5 off each side removes 1.0 from a square 0.8 wide, so it vanishes. The call
        // above fails earlier, having no polygons at all.
        Assert.Null(NavMeshBuilder.FromPolygons(new[] { WalkablePolygon.Rectangle(0, 0, 0.8f, 0.8f) }, Settings));
        Assert.True(Log.Contains("there is no walkable geometry", LogType.Error));
        Assert.True(Log.Contains("nothing is left to walk on", LogType.Error));
    }
}
