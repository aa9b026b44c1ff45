using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A text with bracket tags "[sprite name,placeholder W*H,image W*H]" (both sizes optional): each tag
/// becomes an invisible placeholder quad in the drawn text and a child image over it, whose sprite the
/// scripts' "UIUtil"."SetSprite" puts in place. Settings come from the node's
/// <see cref="TextExtend1Args"/>. Sizes are read in the invariant culture; a placeholder size must be two
/// finite positive numbers and an image size two finite non-zero numbers (negative: the script sizes the
/// image), else the default. Image k sits over the k-th placeholder quad the fill drew; an image whose
/// placeholder was not drawn (a truncated line) is hidden.
/// </summary>
[ScriptFacing]
public class TextExtend1 : Text
{
    public const string QuadFormat = "<quad material=1 size={0:0000} width={1:0.000} />";

    public TextExtend1Args? args;
    protected string originalText = "";
    protected readonly StringBuilder sb = new();
    protected readonly List<SpriteInfo> spriteInfoList = new();
    protected readonly List<ImageInfo> imagesList = new();
    protected readonly List<ImageInfo> validImages = new();

    /// <summary>The text as last given, with its tags; setting it rebuilds the shown text and the images (null counts as "").</summary>
    public override string Value
    {
        get => originalText;
        set
        {
            if (args is not { IsAlive: true }) args = Node.GetComponent<TextExtend1Args>() ?? Node.AddComponent<TextExtend1Args>();
            value ??= "";
            if (value == originalText) return;
            originalText = value;
            base.Value = GetOutPutString();
            HandleImages();
        }
    }

    /// <summary>The text the engine draws: tags replaced by placeholder quads.</summary>
    internal string ShownText => base.Value;

    /// <summary>The tags of the current text, in order.</summary>
    public IReadOnlyList<SpriteInfo> SpriteInfos => spriteInfoList;

    /// <summary>The child images made so far, in tag order of the texts that needed them.</summary>
    public IReadOnlyList<ImageInfo> Images => imagesList;

    protected override void Start()
    {
        base.Start();
        if (HorizontalOverflow != HorizontalWrapMode.Wrap)
        {
            HorizontalOverflow = HorizontalWrapMode.Wrap;
            EngineLog.LogWarning("TextPro needs set [horizontalOverflow] to [Wrap].");
        }
        if (VerticalOverflow != VerticalWrapMode.Overflow)
        {
            VerticalOverflow = VerticalWrapMode.Overflow;
            EngineLog.LogWarning("TextPro needs set [verticalOverflow] to [Overflow].This can block <quad/> height caculation error in some cases. ");
        }
    }

    protected string GetOutPutString()
    {
        spriteInfoList.Clear();
        sb.Clear();
        var a = args!;
        string start = string.IsNullOrEmpty(a.tagStartStr) ? "[" : a.tagStartStr, end = string.IsNullOrEmpty(a.tagEndStr) ? "]" : a.tagEndStr;
        var s = originalText.AsSpan();
        while (!s.IsEmpty)
        {
            int p = s.IndexOf(start, StringComparison.Ordinal);
            if (p < 0 || spriteInfoList.Count >= Math.Max(0, a.MaxTags))
            {
                sb.Append(s);
                break;
            }
            if (p > 0)
            {
                sb.Append(s[..p]);
                s = s[p..];
            }
            int e = s.IndexOf(end, StringComparison.Ordinal);
            if (e <= 0 || e < start.Length)
            {
                sb.Append(s);
                break;
            }
            var body = s[start.Length..e];
            string name = "";
            Vector2 quad = a.QuadSize, image = a.SpriteSize;
            int part = 0;
            foreach (var range in body.Split(a.tagSplitChar))
            {
                var piece = body[range];
                if (part == 0) name = piece.Trim().ToString();
                else if (part == 1 && TryReadSize(piece, positiveOnly: true, out var q)) quad = q;
                else if (part == 2 && TryReadSize(piece, positiveOnly: false, out var i)) image = i;
                part++;
            }
            quad = Clamp(quad, a.MaxTagSize);
            image = Clamp(image, a.MaxTagSize);
            sb.AppendFormat(CultureInfo.InvariantCulture, QuadFormat, quad.Y, quad.X / quad.Y);
            spriteInfoList.Add(new SpriteInfo(name, image, quad));
            s = s[(e + end.Length)..];
        }
        return sb.Length == 0 ? originalText : sb.ToString();
    }

    // Two numbers split at '*'; placeholders need both positive, images both non-zero (negative means the script sizes it).
    private static bool TryReadSize(ReadOnlySpan<char> text, bool positiveOnly, out Vector2 size)
    {
        size = default;
        text = text.Trim();
        int star = text.IndexOf('*');
        if (star < 0 || text[(star + 1)..].Contains('*')) return false;
        if (!float.TryParse(text[..star].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float w) ||
            !float.TryParse(text[(star + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float h)) return false;
        if (!float.IsFinite(w) || !float.IsFinite(h)) return false;
        if (positiveOnly ? w <= 0f || h <= 0f : w == 0f || h == 0f) return false;
        size = new Vector2(w, h);
        return true;
    }

    private static Vector2 Clamp(Vector2 size, float limit)
    {
        float max = float.IsFinite(limit) && limit > 0f ? limit : TextExtend1Args.DefaultMaxTagSize;
        return Vector2.Clamp(size, new Vector2(-max), new Vector2(max));
    }

    protected void HandleImages()
    {
        ClearImages();
        for (int i = 0; i < spriteInfoList.Count; i++) AddImage(spriteInfoList[i], i);
        SetVerticesDirty();
    }

    public void ClearImages()
    {
        foreach (var info in imagesList)
        {
            if (info.image is { IsAlive: true } image) image.Node.SetActive(false);
            info.valid = false;
            info.request++;
        }
    }

    public void AddImage(SpriteInfo info, int index)
    {
        ImageInfo entry;
        if (index >= 0 && index < imagesList.Count && imagesList[index].image is { IsAlive: true })
        {
            entry = imagesList[index];
            entry.valid = true;
        }
        else
        {
            entry = new ImageInfo(AddChild<Image>(Node, false)) { valid = true };
            if (index >= 0 && index < imagesList.Count) imagesList[index] = entry;
            else imagesList.Add(entry);
        }
        var image = entry.image;
        image.Sprite = null;
        bool reset = info.spriteSize.X < 0f || info.spriteSize.Y < 0f;
        int request = ++entry.request;
        entry.spriteShown = true;
        var vm = LuaVmManager.Instance.GetLuaEnv();
        using (var util = vm is { IsDisposed: false } ? vm.GetTable("UIUtil") : null)
        using (var setSprite = util?.GetFunction("SetSprite"))
        {
            if (util is not null && setSprite is not null)
            {
                entry.spriteShown = false;
                image.Node.SetActive(false);
                var call = setSprite.CreateDelegate<LuaDelegates.SetSpriteFunc>();
                Action done = () => ShowImage(entry, request);
                call(util, image, info.spriteName, reset, done, true);
            }
        }
        image.Node.Name = "Image-" + info.spriteName;
        if (!reset) image.RectTransform.SizeDelta = info.spriteSize;
        SetScaleXY(image.Transform, 1f);
        if (entry.spriteShown) image.Node.SetActive(true);
    }

    // A script's answer shows the image only while it is still that image's current request.
    private void ShowImage(ImageInfo entry, int request)
    {
        if (!IsAlive || entry.request != request || !entry.valid || entry.image is not { IsAlive: true } image) return;
        entry.spriteShown = true;
        image.Node.SetActive(true);
        SetVerticesDirty();
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        base.FillVertices(vertices);
        validImages.Clear();
        foreach (var info in imagesList)
            if (info.valid && info.image is { IsAlive: true }) validImages.Add(info);
        if (validImages.Count == 0) return;
        var placeholders = Placeholders;
        int next = 0;
        for (int k = 0; k < validImages.Count; k++)
        {
            while (next < placeholders.Count && placeholders[next].Ordinal < k) next++;
            var entry = validImages[k];
            bool drawn = next < placeholders.Count && placeholders[next].Ordinal == k;
            if (!drawn)
            {
                entry.image.Node.SetActive(false);
                continue;
            }
            int v = placeholders[next].FirstVertex;
            var corner = vertices.GetVertex(v + 3);
            for (int i = 0; i < 3; i++) vertices.SetVertex(v + i, corner);
            if (k < spriteInfoList.Count)
                SetLocalPositionXY(entry.image.Transform,
                    new Vector2(corner.Position.X, corner.Position.Y) + new Vector2(spriteInfoList[k].quadSize.X * 0.5f, FontSize / 2 * 0.7f));
            if (entry.spriteShown && !entry.image.Node.ActiveSelf) entry.image.Node.SetActive(true);
        }
    }

    /// <summary>A new empty UI node under <paramref name="parent"/> with a new <typeparamref name="T"/>.</summary>
    protected static T AddChild<T>(Node parent, bool isWorldStays) where T : Component, new()
    {
        var node = Node.CreateUI("Image");
        node.Transform.SetParent(parent.Transform, isWorldStays);
        node.Layer = parent.Layer;
        return node.AddComponent<T>();
    }

    protected static void SetLocalPositionXY(Transform transform, Vector2 v) =>
        transform.LocalPosition = new Vector3(v.X, v.Y, transform.LocalPosition.Z);

    protected static void SetScaleXY(Transform transform, float value) =>
        transform.LocalScale = new Vector3(value, value, transform.LocalScale.Z);
}
