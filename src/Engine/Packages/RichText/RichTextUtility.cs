using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Packages.RichText;

/// <summary>Hit tests on rich-text labels.</summary>
public static class RichTextUtility
{
    /// <summary>
    /// The index of the link of <paramref name="label"/> whose drawn characters hold the screen point
    /// <paramref name="position"/> (x, y; z unused) seen through <paramref name="camera"/> (null for a
    /// screen overlay); -1 when none does, when the point misses the label's plane, or for a dead label.
    /// </summary>
    public static int FindIntersectingLink(RichTextLabel? label, Vector3 position, Camera? camera)
    {
        if (label is not { IsAlive: true } || label.Node.RectTransform is not { } rect) return -1;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(rect, new Vector2(position.X, position.Y), camera, out var local)) return -1;
        var info = label.TextInfo;
        for (int l = 0; l < info.LinkList.Count; l++)
        {
            var link = info.LinkList[l];
            for (int c = link.FirstCharacter; c < link.FirstCharacter + link.Length; c++)
            {
                var character = info.CharacterList[c];
                if (!character.IsVisible) continue;
                if (local.X >= character.Min.X && local.X <= character.Max.X && local.Y >= character.Min.Y && local.Y <= character.Max.Y) return l;
            }
        }
        return -1;
    }
}
