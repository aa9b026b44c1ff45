using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// The transform's cached world pose (matrix, inverse, world rotation), which is updated in place for a
/// current transform and rebuilt lazily for a stale one, checked against the pose worked out from the
/// local values alone, after random mixes of changes, reparenting and partial reads.
/// </summary>
public class TransformCacheTests : EngineTest
{
    private const int Count = 10;

    /// <summary>The world matrix and rotation from the local values up the parent chain, with nothing cached.</summary>
    private static (Matrix4x4 Matrix, Quaternion Rotation) Reference(Transform t)
    {
        var m = Matrix4x4.Identity;
        var chain = new List<Transform>();
        for (var p = t; p is not null; p = p.Parent) chain.Add(p);
        var rotation = Quaternion.Identity;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var c = chain[i];
            m = Matrix4x4.CreateScale(c.LocalScale) * Matrix4x4.CreateFromQuaternion(c.LocalRotation) *
                Matrix4x4.CreateTranslation(c.LocalPosition) * m;
            rotation = Quaternion.Normalize(rotation * c.LocalRotation);
        }
        return (m, rotation);
    }

    private static float Largest(Matrix4x4 m)
    {
        float largest = 1f;
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            largest = MathF.Max(largest, MathF.Abs(m[r, c]));
        return largest;
    }

    /// <summary>Element by element, within rounding of numbers as large as <paramref name="scale"/>.</summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, string what, float scale)
    {
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= 1e-4f * scale, $"{what}: [{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
    }

    private static void SameRotation(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), actual)) > 1 - 1e-5f, $"{what}: expected {expected}, got {actual}");

    private static Vector3 RandomVector(Random random, float range) =>
        new((random.NextSingle() * 2 - 1) * range, (random.NextSingle() * 2 - 1) * range, (random.NextSingle() * 2 - 1) * range);

    // Sometimes off unit length: the setters normalise what they are given.
    private static Quaternion RandomRotation(Random random) =>
        Quaternion.Normalize(new Quaternion(RandomVector(random, 1), random.NextSingle() * 2 - 1)) * (random.Next(4) == 0 ? 1.7f : 1f);

    private static Vector3 RandomScale(Random random) =>
        random.Next(3) == 0 ? Vector3.One : new Vector3(0.5f + random.NextSingle() * 1.5f, 0.5f + random.NextSingle() * 1.5f, 0.5f + random.NextSingle() * 1.5f);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Cached_world_poses_match_the_pose_from_local_values_after_any_mix_of_changes_and_reads(int seed)
    {
        var random = new Random(seed);
        var nodes = Enumerable.Range(0, Count).Select(i => new Node("T" + i)).ToArray();
        var transforms = nodes.Select(n => n.Transform).ToArray();
        // A pose read by a listener must be preceded by a notice whenever it changed since the last read.
        var noticed = new bool[Count];
        var lastRead = new Matrix4x4[Count];
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            transforms[i].WorldPoseInvalidated += () => noticed[index] = true;
            lastRead[i] = transforms[i].LocalToWorldMatrix;
        }
        // Start from a few chains and branches.
        for (int i = 1; i < Count; i++)
            if (random.Next(4) != 0) transforms[i].SetParent(transforms[random.Next(i)], keepWorldPose: false);

        for (int step = 0; step < 3000; step++)
        {
            var t = transforms[random.Next(Count)];
            string what = $"step {step}";
            switch (random.Next(10))
            {
                case 0: t.LocalPosition = RandomVector(random, 5); break;
                case 1: t.LocalRotation = RandomRotation(random); break;
                case 2: t.LocalScale = RandomScale(random); break;
                case 3:
                {
                    var p = RandomVector(random, 20);
                    t.Position = p;
                    Assert.True(Vector3.Distance(p, t.Position) < 1e-3f, $"{what}: placed at {p}, reads {t.Position}");
                    break;
                }
                case 4:
                {
                    var q = RandomRotation(random);
                    t.Rotation = q;
                    SameRotation(q, t.Rotation, what);
                    break;
                }
                case 5: t.SetLocalPositionAndRotation(RandomVector(random, 5), RandomRotation(random)); break;
                case 6:
                {
                    var parent = random.Next(4) == 0 ? null : transforms[random.Next(Count)];
                    bool keep = random.Next(2) == 0;
                    var before = t.Position;
                    try { t.SetParent(parent, keep); }
                    catch (InvalidOperationException) { break; } // under itself or a descendant
                    if (keep) Assert.True(Vector3.Distance(before, t.Position) < 1e-3f * (1 + before.Length()), $"{what}: kept {before}, reads {t.Position}");
                    break;
                }
                case 7: _ = t.Rotation; break; // refreshes part of the cache only
                case 8: _ = t.Position; break;
                default:
                {
                    // A full read of a random few, as a renderer or a collider would.
                    for (int k = random.Next(1, Count); k > 0; k--)
                    {
                        int i = random.Next(Count);
                        var u = transforms[i];
                        var (matrix, rotation) = Reference(u);
                        var cached = u.LocalToWorldMatrix;
                        Near(matrix, cached, $"{what}, T{i} matrix", Largest(matrix));
                        var inverse = u.WorldToLocalMatrix;
                        Near(Matrix4x4.Identity, cached * inverse, $"{what}, T{i} inverse", Largest(cached) * Largest(inverse));
                        SameRotation(rotation, u.Rotation, $"{what}, T{i} rotation");
                        Assert.True(Vector3.Distance(matrix.Translation, u.Position) < 1e-3f * (1 + matrix.Translation.Length()), $"{what}, T{i} position");
                        if (!lastRead[i].Equals(cached)) Assert.True(noticed[i], $"{what}: T{i} moved without a notice");
                        noticed[i] = false;
                        lastRead[i] = cached;
                    }
                    break;
                }
            }
        }
    }
}
