/*
 * Fills the physics world with random boxes, spheres and capsules and compares raycasts through
 * the public queries with a plain loop over the world's colliders. AssertCastsAgree shoots the
 * rays and takes its expected nearest hit from BruteForce; it runs again after colliders have
 * moved, been disabled or destroyed, and been added. A second test builds a long line of spheres
 * and checks the height of the tree. The random helpers share one seeded generator, so the order
 * of calls decides every shape and ray.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Physics.Internal;
using static Engine.Tests.Physics.PhysicsFixtures;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>The broad phase must never change an answer: casts through it agree with testing every collider.</summary>
public class BroadPhaseTests : EngineTest
{
    /// <summary>
    /// The fixed seed makes a failure repeatable. An extra draw anywhere shifts all the shapes and
    /// rays that follow it.
    /// </summary>
    private readonly Random _random = new(7);

    private Vector3 RandomPoint(float extent) =>
        new((float)(_random.NextDouble() * 2 - 1) * extent, (float)(_random.NextDouble() * 2 - 1) * extent,
            (float)(_random.NextDouble() * 2 - 1) * extent);

    private Vector3 RandomDirection()
    {
        while (true)
        {
            var v = RandomPoint(1f);
            // Keeping only points inside the unit ball gives directions without a bias toward the
            // cube's corners. The lower bound leaves out vectors too short to normalise well.
            if (v.LengthSquared() is > 0.01f and <= 1f) return Vector3.Normalize(v);
        }
    }

    private float RandomSize(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>
    /// The index picks the variation: shape by i % 3, capsule axis by i / 3 % 3 (2, 5 and 8 give
    /// the three axes), scale by i % 7 and layer by i % 5. These periods share no factor, so scale
    /// and layer meet every shape.
    /// </summary>
    private Collider RandomCollider(int i)
    {
        var position = RandomPoint(50f);
        var euler = RandomPoint(180f);
        Collider c = (i % 3) switch
        {
            0 => Box(position, new Vector3(RandomSize(0.2f, 4f), RandomSize(0.2f, 4f), RandomSize(0.2f, 4f)), $"c{i}", euler),
            1 => Sphere(position, RandomSize(0.2f, 2f), $"c{i}"),
            _ => Capsule(position, RandomSize(0.2f, 1f), RandomSize(0.5f, 5f), (CapsuleAxis)(i / 3 % 3), $"c{i}", euler),
        };
        if (i % 7 == 0) c.Transform.LocalScale = new Vector3(RandomSize(0.5f, 2f), RandomSize(0.5f, 2f), RandomSize(0.5f, 2f));
        if (i % 5 == 0) c.Node.Layer = Layers.NameToLayer("Terrain");
        return c;
    }

    /// <summary>The nearest hit by testing every collider in the world one by one.</summary>
    private static (Collider? Collider, float Distance) BruteForce(Ray ray, float maxDistance, int mask)
    {
        Collider? best = null;
        float bestDistance = maxDistance;
        foreach (var c in PhysicsWorld.Colliders)
        {
            if ((mask & (1 << c.Node.Layer)) == 0) continue;
            // The best distance so far is the limit for the next test, so the search only
            // tightens. On a tie the later collider wins, which is why callers compare distances
            // and not colliders.
            if (c.Raycast(ray, out var hit, bestDistance) && hit.Distance <= bestDistance)
            {
                best = c;
                bestDistance = hit.Distance;
            }
        }
        return (best, bestDistance);
    }

    private void AssertCastsAgree(int rays)
    {
        for (int r = 0; r < rays; r++)
        {
            var ray = new Ray(RandomPoint(60f), RandomDirection());
            // The periods of 4 and 3 mix unlimited and limited rays with both masks; r = 0 is
            // unlimited and Terrain only, r = 4 is unlimited on all layers.
            float maxDistance = r % 4 == 0 ? float.PositiveInfinity : RandomSize(5f, 80f);
            int mask = r % 3 == 0 ? Layers.GetMask("Terrain") : Layers.Everything;

            var (expected, distance) = BruteForce(ray, maxDistance, mask);
            bool hit = PhysicsQueries.Raycast(ray, out var info, maxDistance, mask);

            Assert.Equal(expected is not null, hit);
            if (hit)
            {
                // Equal distances may pick either collider; the distance itself must match.
                Near(distance, info.Distance);
            }
            // Counting all hits also catches a collider the broad phase drops behind the nearest
            // one, which the check above cannot see.
            int all = PhysicsQueries.RaycastAll(ray, maxDistance, mask).Length;
            int allExpected = PhysicsWorld.Colliders.Count(c =>
                (mask & (1 << c.Node.Layer)) != 0 && c.Raycast(ray, out _, maxDistance));
            Assert.Equal(allExpected, all);
        }
    }

    [Fact]
    public void Casts_through_the_broad_phase_agree_with_testing_every_collider_as_colliders_come_move_and_go()
    {
        // ToList is needed: Select is lazy, so without it each later loop over the colliders would
        // create another 600.
        var colliders = Enumerable.Range(0, 600).Select(RandomCollider).ToList();
        AssertCastsAgree(400);

        // Move, turn and rescale a third of them, far enough to leave their loose boxes.
        foreach (var c in colliders.Where((_, i) => i % 3 == 0))
        {
            c.Transform.Position += RandomPoint(10f);
            c.Transform.Rotate(RandomPoint(90f));
            c.Transform.LocalScale *= 1.5f;
        }
        AssertCastsAgree(400);

        // Take some away, destroy others, add new ones.
        foreach (var c in colliders.Where((_, i) => i % 4 == 1)) c.Enabled = false;
        // This group, i % 4 == 2, does not overlap the disabled one, so 150 colliders are switched
        // off and another 150 are destroyed.
        foreach (var c in colliders.Where((_, i) => i % 4 == 2)) EngineObject.DestroyImmediate(c.Node);
        for (int i = 600; i < 800; i++) RandomCollider(i);
        AssertCastsAgree(400);
    }

    [Fact]
    public void The_tree_stays_balanced_when_colliders_arrive_in_a_line()
    {
        // Inserting in sorted order is the classic way to make an unbalanced tree degenerate into a list.
        for (int i = 0; i < 4096; i++) Sphere(new Vector3(i * 3f, 0, 0), 0.5f, $"s{i}");

        Assert.Equal(4096, PhysicsWorld.Tree.Count);
        // A binary tree with 4096 = 2^12 leaves needs a height of at least 12. Twice that leaves
        // room for imperfect balance, while a list-like tree would be thousands deep.
        Assert.InRange(PhysicsWorld.Tree.Height, 12, 2 * 12);
        // The spheres are 3 apart with a radius of 0.5, so a ray straight down at x = 3000 can
        // meet only number 1000.
        Assert.True(PhysicsQueries.Raycast(new Vector3(3000, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("s1000", hit.Collider.Name);
    }
}
