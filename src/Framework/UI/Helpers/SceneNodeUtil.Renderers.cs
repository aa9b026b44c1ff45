using Engine.Core;

/// <summary>The renderer operations of <see cref="SceneNodeUtil"/>, on the own material instances of the node's renderers and its descendants' (inactive ones included).</summary>
public static partial class SceneNodeUtil
{
    public const string UIModelAOProperty = "_AO_AlbedoUIModel";

    /// <summary>Sets the UI model's ambient occlusion on each material that has it.</summary>
    public static void SetUIModelAO(Node go, float ao) =>
        GameTool.EachOwnMaterial(go, material =>
        {
            if (material.HasProperty(UIModelAOProperty)) material.SetFloat(UIModelAOProperty, ao);
        });
}
