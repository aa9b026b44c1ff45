using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Physics.Internal;

namespace Engine.Tests.Physics;

/// <summary>
/// A vertical capsule beside a box face: some positions make the search meet a support point it
/// already holds, which once built a flat triangle whose edge test divided zero by zero (NaN), so a
/// capsule well inside a trigger was reported as having left it for a step.
/// </summary>
public class GjkDegenerateTests : EngineTest
{
    [Theory]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(21)]
    [InlineData(24)]
    public void A_capsule_beside_a_box_face_gets_its_true_distance(int step)
    {
        var c = Vector3.Lerp(new Vector3(-8, 0, 0), new Vector3(-3, 0, 6.5f), step / 60f);
        var capsule = ConvexShape.Capsule(c - new Vector3(0, 0.5f, 0), c + new Vector3(0, 0.5f, 0), 0.5f);
        var box = ConvexShape.Box(new Vector3(-5, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 4));
        float expected = MathF.Max(0f, -6f - c.X);
        Assert.Equal(expected, Gjk.CoreDistance(box, capsule), 4);
        Assert.Equal(expected, Gjk.CoreDistance(capsule, box), 4);
    }

    [Fact]
    public void A_capsule_walking_through_a_trigger_box_stays_in_contact_the_whole_way()
    {
        var zone = new Node("zone");
        zone.Transform.Position = new Vector3(-5, 1, 0);
        zone.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 8);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<KinematicBody>();
        var log = zone.AddComponent<ContactLog>();
        var walker = new Node("walker");
        walker.AddComponent<CapsuleCollider>();
        for (int i = 0; i <= 60; i++)
        {
            walker.Transform.Position = Vector3.Lerp(new Vector3(-8, 0, 0), new Vector3(-3, 0, 6.5f), i / 60f);
            Host.Step(0.02);
        }
        Assert.Equal(["zone enter walker", "zone exit walker"], log.Journal);
    }
}
