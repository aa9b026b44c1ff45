using Engine.Core;
using Engine.Packages.Skeleton2D;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>The scripts' two operations over the 2D skeleton package.</summary>
[ScriptFacing]
public static class SkeletonAnimTool
{
    /// <summary>Plays <paramref name="aniName"/> on track 0 of <paramref name="ske"/>, replacing what plays there.</summary>
    public static void Play(SkeletonGraphic ske, string aniName, bool loop)
    {
        if (ske is not { IsAlive: true } || ske.AnimationState is not { } state)
        {
            Logger.LogError($"SkeletonAnimTool.Play(\"{aniName}\"): the skeleton graphic is missing or not initialised");
            return;
        }
        state.SetAnimation(0, aniName, loop);
    }

    /// <summary>A new skeleton graphic under <paramref name="transform"/>, fitted to the skeleton's bounds and not a raycast target; null for a null data asset.</summary>
    public static SkeletonGraphic? LoadSkeletonAnimation(SkeletonDataAsset? mySkeletonDataAsset, Material? material, Transform transform)
    {
        if (mySkeletonDataAsset is null) return null;
        var graphic = SkeletonGraphic.NewSkeletonGraphicNode(mySkeletonDataAsset, transform, material);
        graphic.RectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        graphic.Node.Name = mySkeletonDataAsset.Name;
        graphic.Material = material;
        graphic.Transform.SetAsLastSibling();
        graphic.MatchRectTransformWithBounds();
        graphic.RaycastTarget = false;
        graphic.Initialize(overwrite: true);
        return graphic;
    }
}
