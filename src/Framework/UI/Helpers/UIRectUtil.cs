/*
 * Writes separate numbers to a node's UI rectangle or to a layout element's preferred height. The
 * node setters fetch the rectangle through Rect, which throws when there is none, so a failed call
 * changes nothing. The layout setters take their components directly and do not pass through that
 * check.
 */
using System.Numerics;
using Engine.Core;
using Engine.Packages.RichText;
using Engine.Scripting;
using Engine.UI;

/// <summary>Setters of a node's UI rectangle from plain numbers; a node without one is an error raised to the script.</summary>
[ScriptFacing]
public static class UIRectUtil
{
    public static void SetPosition(Node go, float x, float y, float z) => Rect(go).Position = new Vector3(x, y, z);

    public static void SetLocalPosition(Node go, float x, float y, float z) => Rect(go).LocalPosition = new Vector3(x, y, z);

    public static void SetEulerAngles(Node go, float x, float y, float z) => Rect(go).EulerAngles = new Vector3(x, y, z);

    public static void SetLocalEulerAngles(Node go, float x, float y, float z) => Rect(go).LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>
    /// The four components go in as given, with no normalising here; no rotation is 0, 0, 0, 1.
    /// </summary>
    public static void SetRotation(Node go, float x, float y, float z, float w) => Rect(go).Rotation = new Quaternion(x, y, z, w);

    public static void SetLocalRotation(Node go, float x, float y, float z, float w) => Rect(go).LocalRotation = new Quaternion(x, y, z, w);

    public static void SetLocalScale(Node go, float x, float y, float z) => Rect(go).LocalScale = new Vector3(x, y, z);

    public static void SetAnchoredPosition(Node go, float x, float y, float z) => Rect(go).AnchoredPosition3D = new Vector3(x, y, z);

    public static void SetSizeDelta(Node go, float x, float y) => Rect(go).SizeDelta = new Vector2(x, y);

    /// <summary>The layout element's preferred height becomes the label's rectangle height plus <paramref name="addHeight"/>.</summary>
    public static void AddLayoutHeight(RichTextLabel content, LayoutElement layout, float addHeight) =>
        layout.PreferredHeight = content.RectTransform.Rect.Height + addHeight;

    public static void SetLayoutHeight(RichTextLabel content, LayoutElement layout, float height) => layout.PreferredHeight = height;

    /// <summary>
    /// A null node and a node without a rectangle end in the same exception; the name is read with
    /// a null check so that building the message cannot itself fail.
    /// </summary>
    private static RectTransform Rect(Node go) =>
        go?.RectTransform ?? throw new InvalidOperationException($"UIRectUtil: \"{go?.Name}\" has no UI rectangle");
}
