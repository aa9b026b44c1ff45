using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One level of a <see cref="LodGroup"/>: drawn while the group covers at least this much of the screen's height.</summary>
public sealed class Lod(float screenRelativeTransitionHeight, Renderer?[] renderers)
{
    public float ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;

    /// <summary>The renderers of this level; entries may be null or destroyed.</summary>
    public Renderer?[] Renderers = renderers;
}

/// <summary>
/// Level-of-detail data of a node: its levels, the group's size in world units and the local point
/// distances are measured from. Level 0 is the most detailed. The cross-fade time between levels
/// is engine-wide (<see cref="LevelOfDetail.CrossFadeDuration"/>).
/// </summary>
public sealed class LodGroup : Component
{
    private Lod[] _lods = [];

    public float Size = 1f;

    public Vector3 LocalReferencePoint;

    public static float CrossFadeAnimationDuration
    {
        get => LevelOfDetail.CrossFadeDuration;
        set => LevelOfDetail.CrossFadeDuration = value;
    }

    public int LodCount => _lods.Length;

    public Lod[] GetLods() => (Lod[])_lods.Clone();

    public void SetLods(Lod[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        _lods = (Lod[])lods.Clone();
    }
}
