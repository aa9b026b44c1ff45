using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Queues and runs layout rebuilds. A rectangle marked for rebuild stands for its layout root: the
/// highest ancestor reached through parents that carry a layout group, so that a change deep in a
/// nest of groups lays out the whole nest. The canvas update runs the queue once a frame before the
/// graphics are filled; <see cref="ForceRebuild"/> lays out a subtree at once. Each rebuild runs
/// four passes: horizontal inputs (children first), horizontal controllers (parents first),
/// vertical inputs, vertical controllers. Controllers that mark layouts during a rebuild get
/// another round, up to <see cref="MaxRoundsPerFrame"/> rounds a frame.
/// </summary>
public static class LayoutRebuild
{
    public const int MaxRoundsPerFrame = 4;

    private static readonly List<RectTransform> s_queue = new();
    private static readonly List<RectTransform> s_round = new();
    private static readonly List<Component> s_components = new();
    private static bool s_reportedLoop;

    /// <summary>How many layout roots wait for the next rebuild.</summary>
    public static int QueuedCount => s_queue.Count;

    /// <summary>Queues the layout root of <paramref name="rect"/> for the next canvas update.</summary>
    public static void MarkForRebuild(RectTransform? rect)
    {
        if (rect is not { IsAlive: true }) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasActive<ILayoutGroup>(parent.Node)) root = parent;
        if (!s_queue.Contains(root)) s_queue.Add(root);
    }

    /// <summary>Lays out the subtree of <paramref name="root"/> now.</summary>
    public static void ForceRebuild(RectTransform root)
    {
        if (!root.IsAlive || !root.Node.ActiveInHierarchy) return;
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
    }

    /// <summary>Runs the queued rebuilds, ancestors first.</summary>
    internal static void RunQueued()
    {
        for (int round = 0; round < MaxRoundsPerFrame && s_queue.Count > 0; round++)
        {
            s_round.AddRange(s_queue);
            s_queue.Clear();
            s_round.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in s_round) ForceRebuild(root);
            s_round.Clear();
        }
        if (s_queue.Count == 0 || s_reportedLoop) return;
        s_reportedLoop = true;
        EngineLog.LogWarning($"LayoutRebuild: layouts kept marking themselves dirty for {MaxRoundsPerFrame} rounds; the rest waits for the next frame");
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static void CalculateInputs(RectTransform rect, bool horizontal)
    {
        if (!rect.Node.ActiveInHierarchy) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) CalculateInputs(child, horizontal);
        int start = s_components.Count;
        Collect<ILayoutElement>(rect.Node);
        for (int i = start; i < s_components.Count; i++)
        {
            var element = (ILayoutElement)s_components[i];
            Guard(element, horizontal, static (e, h) =>
            {
                if (h) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            });
        }
        s_components.RemoveRange(start, s_components.Count - start);
    }

    private static void SetLayout(RectTransform rect, bool horizontal)
    {
        if (!rect.Node.ActiveInHierarchy) return;
        int start = s_components.Count;
        Collect<ILayoutSelfController>(rect.Node);
        int selfEnd = s_components.Count;
        Collect<ILayoutController>(rect.Node);
        for (int i = start; i < s_components.Count; i++)
        {
            // Self controllers were collected first; skip their second appearance among all controllers.
            if (i >= selfEnd && s_components[i] is ILayoutSelfController) continue;
            Guard((ILayoutController)s_components[i], horizontal, static (c, h) =>
            {
                if (h) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            });
        }
        s_components.RemoveRange(start, s_components.Count - start);
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) SetLayout(child, horizontal);
    }

    private static void Collect<T>(Node node) where T : class
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsActive(components[i])) s_components.Add(components[i]);
    }

    /// <summary>Whether <paramref name="node"/> has an active component of kind <typeparamref name="T"/> (see <see cref="IsActive"/>).</summary>
    internal static bool HasActive<T>(Node node) where T : class
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsActive(components[i])) return true;
        return false;
    }

    /// <summary>The layout's rule for taking part: not destroyed and, for a behaviour, enabled on an active node.</summary>
    internal static bool IsActive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Guard<T>(T target, bool horizontal, Action<T, bool> call)
    {
        try
        {
            call(target, horizontal);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
