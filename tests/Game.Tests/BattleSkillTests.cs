/*
 * Checks the battle skill both as files and in the running scene. The first test has the skill
 * tool write its samples into a project folder and compares them byte for byte with the
 * repository's copies. The second follows one attack in time order through Lua values and node
 * state: load, throw, flight, landing, then the dummy entering and leaving the hit area.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game;

namespace Game.Tests;

/// <summary>The battle test's skill: the shipped file is the tool's output, its swing throws the ball along a curve, and its hit area drives the dummy's tint.</summary>
public sealed class BattleSkillTests : GameTest
{
    [Fact]
    public void The_shipped_skill_files_are_what_the_skill_tool_writes_now()
    {
        var repository = Path.GetDirectoryName(GameFiles.Content)!;
        foreach (var skill in SkillTool.SampleSkills.All(Folder("project")))
        {
            Assert.True(skill.Save());
            // The path below the project folder is reused below the repository root, so
            // project/a/b is compared with a/b there.
            var shipped = Path.Combine(repository, Path.GetRelativePath(Folder("project"), skill.FilePath));
            Assert.True(File.Exists(shipped) && File.ReadAllBytes(shipped).SequenceEqual(File.ReadAllBytes(skill.FilePath)),
                $"{shipped} is not what the skill tool writes: run `dotnet run --project tools/SkillTool` in the repository");
        }
    }

    [Fact]
    public void The_battle_test_loads_the_skill_throws_the_ball_at_the_dummy_and_tints_it_while_it_crosses_the_hit_area()
    {
        StartAndRunUntil("Battle", () => Node.FindActiveComponent<LuaVmManager>()?.HasGameStart == true && Lua("BattleTest.Skill") is not null);

        Assert.Equal(1001L, Lua("BattleTest.Skill.skillID"));
        Assert.Contains(Lines, l => l.Contains("[battle] skill 1001 starts with 'swing'; hit area Rectangle 3 x 0.8"));
        var dummy = Node.Find("Dummy")!;
        var tint = dummy.GetComponent<HitAreaTint>()!;
        var renderer = dummy.GetComponent<MeshRenderer>()!;
        Assert.Equal((3f, 0.8f), (tint.Length, tint.Width));

        // The swing threw the ball along a curve to where the dummy stood.
        RunUntil(() => Lua("require('UnitTest.BattleSkill').ThrownTo") is not null, "the attack's throw");
        // The landing is checked against the point the script recorded for the throw, because the
        // dummy walks on and its own position changes.
        var target = (Vector3)Lua("require('UnitTest.BattleSkill').ThrownTo")!;
        var ball = Node.Find("Ball")!.Transform;
        var start = ball.Position;
        // After 12 steps the ball must be higher than both ends, which a straight flight could not
        // give; 60 more let it land.
        Host.Run(12);
        Assert.True(ball.Position.Y > Math.Max(start.Y, target.Y), $"the ball flies over its ends ({ball.Position})");
        Host.Run(60);
        Assert.True(Vector3.Distance(target, ball.Position) < 1e-3f, $"the ball is at {ball.Position}, thrown to {target}");

        // Entering is awaited before leaving, since IsInArea can also be false before the dummy
        // arrives.
        RunUntil(() => tint.IsInArea, "the dummy walking into the hit area");
        Assert.Equal(tint.InArea, renderer.MaterialForDrawing!.Color);
        Assert.InRange(dummy.Transform.Position.X, -0.81f, 0.81f);
        RunUntil(() => !tint.IsInArea, "the dummy walking out of the hit area");
        Assert.Equal(tint.OutOfArea, renderer.MaterialForDrawing!.Color);
        Assert.Empty(Errors);
    }
}
