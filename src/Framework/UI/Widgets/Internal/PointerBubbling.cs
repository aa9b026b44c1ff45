using Engine.Core;
using Engine.UI;

/// <summary>
/// How the pointer widgets pass an event on to the node underneath: the hits under the pointer
/// (top-most first) are taken before the widget's own callbacks run, and after them the event goes to
/// the first hit below the widget's own node, or to the top-most hit when the widget's node is not
/// among them. It runs on that node alone, with the same pointer data.
/// </summary>
internal static class PointerBubbling
{
    /// <summary>Refills <paramref name="hits"/>: the raycast under the pointer when bubbling, else nothing.</summary>
    public static void TakeHits(bool bubbling, PointerEventData data, List<UIRaycastHit> hits)
    {
        hits.Clear();
        if (bubbling) EventSystem.Current?.RaycastAll(data, hits);
    }

    /// <summary>The node the event goes on to, or null when there is none.</summary>
    public static Node? Target(Node own, List<UIRaycastHit> hits)
    {
        bool seenOwn = false;
        foreach (var hit in hits)
        {
            var node = hit.Node;
            if (seenOwn && node != own) return node;
            if (node == own) seenOwn = true;
        }
        return !seenOwn && hits.Count > 0 ? hits[0].Node : null;
    }

    /// <summary>False when the node carries a widget that asks not to be passed anything.</summary>
    public static bool CanBeBubble(Node node) =>
        !(node.GetComponent<UIButtonExtend>() is { isNotBeBubble: true } || node.GetComponent<UIDragListener>() is { isNotBeBubble: true });

    public static void Pass(Node own, PointerEventData data, List<UIRaycastHit> hits, EventKind kind, bool checkTarget)
    {
        if (Target(own, hits) is not { } target) return;
        if (checkTarget && !CanBeBubble(target)) return;
        EventDispatch.Execute(target, data, kind);
    }
}
