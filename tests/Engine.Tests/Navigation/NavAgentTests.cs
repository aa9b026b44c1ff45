/*
 * Checks how a NavAgent ties its node to the navigation mesh: snapping on enable, warping, moving
 * along the surface, and planning paths from where the node stands. Most tests bake the WallRoom
 * fixture, put an agent on it and compare positions worked out from the room's outline. Two
 * positions matter throughout: the node's transform, raised by BaseOffset, and agent.Position, the
 * point on the surface below it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Xunit;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavAgentTests : EngineTest
{
    /// <summary>
    /// The node is inactive while the component is added, so BaseOffset is already set when
    /// activation enables the agent and snaps it. On an active node the snap would use the default
    /// offset.
    /// </summary>
    private static NavAgent Agent(Vector3 at, float baseOffset = 0.5f)
    {
        var node = new Node("Unit");
        node.Transform.Position = at;
        node.SetActive(false);
        var agent = node.AddComponent<NavAgent>();
        agent.BaseOffset = baseOffset;
        node.SetActive(true);
        return agent;
    }

    [Fact]
    public void Enabling_snaps_the_node_onto_the_surface_plus_its_base_offset()
    {
        Surface(WallRoom());
        // z 0 lies outside the walkable area, which starts at 0.5, so the snap moves the agent
        // sideways as well as down.
        var agent = Agent(new Vector3(5, 3, 0));
        Assert.True(agent.IsOnMesh);
        Near(new Vector3(5, 0.5f, 0.5f), agent.Transform.Position);
        Near(new Vector3(5, 0, 0.5f), agent.Position);
    }

    [Fact]
    public void An_agent_enabled_before_its_mesh_snaps_before_the_first_frame()
    {
        var agent = Agent(new Vector3(5, 3, 5));
        Assert.False(agent.IsOnMesh);
        Surface(WallRoom());
        // The agent found no mesh when it was enabled, so this first frame has to try again; the
        // warning may not be logged before that retry.
        Runtime.RunFrame(0.02);
        Assert.True(agent.IsOnMesh);
        Near(new Vector3(5, 0.5f, 5), agent.Transform.Position);
        Assert.False(Log.Contains("found no mesh"));
    }

    [Fact]
    public void Warp_jumps_to_the_nearest_mesh_point_or_refuses_when_none_is_near()
    {
        Surface(WallRoom());
        var agent = Agent(new Vector3(5, 0, 5));
        // x 10 is midway between the grown wall's sides at 8.5 and 11.5, so both are 1.5 away; the
        // expected point relies on the tie going to the left side.
        Assert.True(agent.Warp(new Vector3(10, 0, 5))); // inside the wall
        Near(new Vector3(8.5f, 0.5f, 5), agent.Transform.Position);
        // A refused warp leaves the node where the last successful one put it and logs a warning.
        Assert.False(agent.Warp(new Vector3(100, 0, 100)));
        Near(new Vector3(8.5f, 0.5f, 5), agent.Transform.Position);
        Assert.True(Log.Contains("found no mesh", LogType.Warning));
    }

    [Fact]
    public void Move_slides_until_the_mesh_ends()
    {
        Surface(WallRoom());
        var agent = Agent(new Vector3(7, 0, 6));
        // The full step would reach x 12, but the mesh ends at 8.5. The vertical part of 3 is
        // dropped, since height comes from the surface.
        agent.Move(new Vector3(5, 3, 0));
        Near(new Vector3(8.5f, 0.5f, 6), agent.Transform.Position);
        agent.Move(new Vector3(-2, 0, -1));
        Near(new Vector3(6.5f, 0.5f, 5), agent.Transform.Position);
    }

    [Fact]
    public void Move_from_off_the_mesh_or_by_a_bad_offset_leaves_the_node_where_it_is()
    {
        Surface(WallRoom());
        var agent = Agent(new Vector3(5, 0, 5));

        agent.Move(new Vector3(float.NaN, 0, 1));
        Assert.True(agent.IsOnMesh);
        Near(new Vector3(5, 0.5f, 5), agent.Transform.Position);

        // Far from any mesh, Move neither shifts the node nor pulls it back. Up to here no error
        // may be logged; a NaN position, unlike a NaN offset, does log one.
        agent.Transform.Position = new Vector3(100, 0.5f, 100);
        agent.Move(new Vector3(1, 0, 0));
        Assert.False(agent.IsOnMesh);
        Near(new Vector3(100, 0.5f, 100), agent.Transform.Position);
        Assert.Empty(Log.OfType(LogType.Error));

        agent.Transform.Position = new Vector3(float.NaN, 0, 5);
        agent.Move(new Vector3(1, 0, 0));
        Assert.False(agent.IsOnMesh);
        Assert.True(Log.Contains("Cannot sample the navigation mesh", LogType.Error));
    }

    [Fact]
    public void Agent_follows_its_node_and_paths_start_there()
    {
        Surface(WallRoom());
        var agent = Agent(new Vector3(5, 0, 5));
        agent.Transform.Position = new Vector3(2, 0.5f, 8);
        // No frame runs between setting the transform and this read, so the agent must take its
        // position from the node directly.
        Near(new Vector3(2, 0, 8), agent.Position);
        Assert.False(agent.HasPath);
        Assert.True(agent.SetDestination(new Vector3(18, 0, 8)));
        Assert.True(agent.HasPath);
        // The path is complete as soon as SetDestination returns. It starts below the node and
        // turns first at the wall's grown lower corner.
        Assert.False(agent.PathPending);
        Near(new Vector3(2, 0, 8), agent.Path.Corners[0]);
        Near(new Vector3(8.5f, 0, 2.5f), agent.Path.Corners[1]);
        agent.ResetPath();
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Settings_are_kept_and_a_disabled_agent_refuses_paths()
    {
        Surface(WallRoom());
        var agent = Agent(new Vector3(5, 0, 5));
        agent.AutoRepath = false;
        agent.StoppingDistance = 0.2f;
        agent.Acceleration = 20;
        agent.AngularSpeed = 360;
        agent.AvoidanceType = NavAvoidance.None;
        agent.Height = 1.5f;
        Assert.False(agent.AutoRepath);
        Assert.Equal((0.2f, 20f, 360f, NavAvoidance.None, 1.5f),
            (agent.StoppingDistance, agent.Acceleration, agent.AngularSpeed, agent.AvoidanceType, agent.Height));

        agent.Enabled = false;
        var path = new NavPath();
        // The target is open floor in the same room, so being disabled is the only reason for the
        // refusal.
        Assert.False(agent.CalculatePath(new Vector3(6, 0, 6), path));
        Assert.True(Log.Contains("while it is disabled", LogType.Error));
    }
}
