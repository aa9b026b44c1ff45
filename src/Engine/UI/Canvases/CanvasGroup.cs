using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree of UI: its opacity (multiplied into every graphic below, and with
/// the groups above unless <see cref="IgnoreParentGroups"/>), whether its controls accept input,
/// and whether its graphics stop UI raycasts.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of everything below, 0..1 (values outside are clamped).</summary>
    [Serialized]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Whether controls below react to input.</summary>
    public bool Interactable = true;

    /// <summary>Whether graphics below can be hit by UI raycasts.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Start afresh here: the groups above do not apply below this one.</summary>
    public bool IgnoreParentGroups;

    /// <summary>False when an enabled group at or above <paramref name="node"/> (up to one that ignores its parents) is not interactable.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
        {
            var components = t.Node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
                if (!group.Interactable) return false;
                if (group.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
