using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The battle's telegraphs, shape handles and the faded dummy, run headless on the game's content.</summary>
public sealed class BattleTelegraphTests : GameTest
{
    [Fact]
    public void Every_indicator_kind_fills_over_its_time_restarts_on_the_game_clock_and_the_sector_follows_the_dummy()
    {
        StartAndRunUntil("Battle", () => Node.FindActiveComponent<LuaVmManager>()?.HasGameStart == true && Lua("require('UnitTest.BattleIndicators').Handles") is not null);
        Assert.Contains(Lines, l => l.Contains("[battle] 7 telegraphs fill over 1.5 s and restart every 3 s; 4 shape handles"));

        var telegraphs = Node.Find("Telegraphs")!;
        var kinds = telegraphs.GetComponentsInChildren<SkillIndicator>();
        Assert.Equal(7, kinds.Select(k => k.GetType()).Distinct().Count());
        RunUntil(() => Time.TimeSinceStart > 3f && Time.TimeSinceStart % 3f is > 0.7f and < 0.8f, "mid-fill of the second round");
        foreach (var kind in kinds) Assert.InRange(kind.m_elapsedTime, 0.6f, 0.8f);
        RunUntil(() => Time.TimeSinceStart % 3f is > 2f and < 2.2f, "full");
        foreach (var kind in kinds) Assert.Equal(1.5f, kind.m_elapsedTime);

        var sector = (BossSector)kinds.Single(k => k is BossSector);
        var dummy = Node.Find("Dummy")!.Transform;
        Assert.True(sector.isLookatTarget && sector.target is not null && sector.bindEntity is not null, $"{sector.isLookatTarget} {sector.target} {sector.bindEntity}");
        for (int i = 0; i < 3; i++)
        {
            Host.Run(10); // stays inside this round: a reset turns the sector back to the fighter's facing for its frame
            var toDummy = Vector3.Normalize(dummy.Position - sector.Transform.Position) with { Y = 0 };
            Assert.True(Vector3.Dot(Vector3.Normalize(toDummy), sector.Transform.Forward) > 0.999f, $"the sector points at the dummy ({sector.Transform.Forward}, at {sector.Transform.Position}, target {sector.target!.Position}, dummy {dummy.Position}, i {i} look {sector.isLookatTarget} elapsed {sector.m_elapsedTime} t {Time.TimeSinceStart})");
        }

        // The handles' line nodes and the solid sector are there; the dummy fades through the cut-out shader.
        Assert.Equal(4, DrawTool.useDict.Values.Count(n => n.IsAlive && n.GetComponent<LineRenderer>()?.Enabled == true));
        Assert.Equal(99, DrawTool.go!.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
        var renderer = dummy.Node.GetComponent<MeshRenderer>()!;
        Assert.Equal("Custom/CutOut", renderer.MaterialForDrawing!.Shader.Name);
        // The fade has reached half on the renderer's own instance, whichever tint the dummy has; the shared material keeps its own.
        Assert.Equal(0.5f, renderer.MaterialForDrawing!.GetFloat("_Cutoff"), 3);
        Assert.Equal(1f, renderer.Material!.GetFloat("_Cutoff"));
        Assert.Empty(Errors);
    }
}
