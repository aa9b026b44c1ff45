/*
 * Turns one canvas's draw group into vertices, indices and batches in DrawList, redoing that work
 * only when something drawn has changed. Rebuild clears the working lists and runs the walker,
 * which calls back Graphic and EndShape in drawing order; these append to _entries and, through
 * ClipSetFor, to _clips. The two lists are then compared with the previous update's, and Compose
 * turns them into geometry if they differ. Finally the current and previous lists trade places, so
 * the callbacks, Compose and IsClippedAway may read _entries and _clips only within a Rebuild.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Builds the draw list of one draw group. Each update it walks the group, refills the graphics
/// marked dirty, and writes down for every graphic what its drawing depends on (mesh version,
/// placement in the canvas, faded alpha, material, texture, clip rectangles, stencil state). Only
/// when that record differs from the last update's does it compose the draw list again: every
/// mesh moved into canvas space, graphics wholly outside their clip rectangles left out, and
/// consecutive graphics that share material, texture, clips and stencil state joined into one batch.
/// </summary>
internal sealed class CanvasBuilder : CanvasWalker.IVisitor
{
    /// <summary>
    /// Record equality compares every field, so whatever affects the drawing of a graphic must be a
    /// field here, or a change to it leaves the old draw list standing. ClipStart and ClipCount are
    /// only a range in _clips, which is why the clips themselves are compared separately.
    /// </summary>
    private readonly record struct Entry(
        Graphic Graphic,
        int MeshVersion,
        Matrix4x4 ToCanvas,
        float Alpha,
        Material Material,
        Texture Texture,
        int ClipStart,
        int ClipCount,
        int StencilReference,
        StencilStep Stencil,
        bool WritesColor);

    private readonly Canvas _canvas;
    private readonly CanvasWalker _walker = new();
    private List<Entry> _entries = new();
    private List<Entry> _lastEntries = new();
    /// <summary>
    /// Clip sets lie end to end in this one list, each a contiguous range that entries refer to by
    /// start and count.
    /// </summary>
    private List<ClipRegion> _clips = new();
    private List<ClipRegion> _lastClips = new();
    // The rectangle masks whose clip sets are open, and each one's range in _clips.
    private readonly List<RectMask> _openMasks = new();
    /// <summary>
    /// Runs parallel to _openMasks: item i is the combined set for masks 0 to i, not for mask i
    /// alone.
    /// </summary>
    private readonly List<(int Start, int Count)> _openSets = new();
    private Matrix4x4 _worldToCanvas;
    private int _depth;
    private VertexChannels _lastChannels;
    private bool _reportedDeepClips, _reportedBigMesh;

    public CanvasBuilder(Canvas canvas)
    {
        _canvas = canvas;
        DrawList = new CanvasDrawList(canvas);
    }

    public CanvasDrawList DrawList { get; }

    /// <summary>Refills dirty graphics and, when anything drawn changed, composes the draw list again.</summary>
    public void Rebuild()
    {
        _worldToCanvas = _canvas.Transform.WorldToLocalMatrix;
        _depth = 0;
        _entries.Clear();
        _clips.Clear();
        // The open sets hold ranges into _clips, which has just been emptied, so none may survive
        // from the last update.
        _openMasks.Clear();
        _openSets.Clear();
        _walker.Walk(_canvas, this);

        var channels = _canvas.RootCanvas.AdditionalChannels;
        bool same = channels == _lastChannels &&
                    CollectionsMarshal.AsSpan(_entries).SequenceEqual(CollectionsMarshal.AsSpan(_lastEntries)) &&
                    CollectionsMarshal.AsSpan(_clips).SequenceEqual(CollectionsMarshal.AsSpan(_lastClips));
        // Two empty records compare equal, so the version check makes the first update compose
        // even for a group that draws nothing.
        if (!same || DrawList.Version == 0)
        {
            _lastChannels = channels;
            Compose(channels);
            DrawList.Version++;
        }
        (_entries, _lastEntries) = (_lastEntries, _entries);
        (_clips, _lastClips) = (_lastClips, _clips);
    }

    // ---- the walk ----

    public void Graphic(Graphic graphic, bool isShape, CanvasWalker walker)
    {
        // Numbered before the check below, so a graphic without a RectTransform still takes up a
        // depth although it adds no entry.
        graphic.Depth = _depth++;
        if (graphic.Node.RectTransform is null) return;
        // The refill has to come before the entry is made, which reads MeshVersion.
        if (graphic.VerticesDirty) graphic.RebuildMesh();
        var (clipStart, clipCount) = graphic.Maskable ? ClipSetFor(walker.RectMasks) : (0, 0);
        // The walker adds a shape mask to its list only after visiting the graphics on the mask's
        // node, so a shape counts just the masks around it. An outermost shape gets 0, its
        // maskable children get 1, and a shape nested among them also gets 1.
        int stencilReference = graphic.Maskable || isShape ? walker.ShapeMasks.Count : 0;
        bool writesColor = !isShape || graphic.Node.GetComponent<ShapeMask>()!.ShowGraphic;
        // Matrices apply left to right: the graphic's local space to world, then world to canvas.
        _entries.Add(new Entry(graphic, graphic.MeshVersion, graphic.Transform.LocalToWorldMatrix * _worldToCanvas, walker.Alpha,
            graphic.MaterialForRendering, TextureOf(graphic), clipStart, clipCount, stencilReference,
            isShape ? StencilStep.Push : StencilStep.None, writesColor));
    }

    /// <summary>
    /// Searches backwards for the push made on the mask's node, passing over the pushes of masks
    /// nested inside it. The pop copies that entry with a reference one higher: a push at 0 raised
    /// the stencil to 1, so its pop tests for 1. If the shape added no entry, nothing is found and
    /// no pop is added.
    /// </summary>
    public void EndShape(ShapeMask mask, CanvasWalker walker)
    {
        // The pop draws the same shape again where the push raised the stencil.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var push = _entries[i];
            if (push.Stencil != StencilStep.Push || push.Graphic.Node != mask.Node) continue;
            _entries.Add(push with { StencilReference = push.StencilReference + 1, Stencil = StencilStep.Pop, WritesColor = false });
            return;
        }
    }

    private static Texture TextureOf(Graphic graphic) => graphic.MainTexture is { IsAlive: true } texture ? texture : Texture2D.White;

    /// <summary>The clip set for the rectangle masks open at the current node, opening sets for masks entered since the last graphic.</summary>
    private (int Start, int Count) ClipSetFor(IReadOnlyList<RectMask> masks)
    {
        // Counts the masks shared with the previous graphic, from the outermost in. With A, B, C
        // open and A, D now wanted, keep is 1: B and C are closed and D is opened on top of A's
        // set.
        int keep = 0;
        while (keep < _openMasks.Count && keep < masks.Count && _openMasks[keep] == masks[keep]) keep++;
        _openMasks.RemoveRange(keep, _openMasks.Count - keep);
        // Only the bookkeeping goes; the closed sets' clips stay in _clips because earlier entries
        // still refer to them.
        _openSets.RemoveRange(keep, _openSets.Count - keep);
        for (int i = keep; i < masks.Count; i++)
        {
            var parent = i > 0 ? _openSets[i - 1] : (0, 0);
            _openMasks.Add(masks[i]);
            _openSets.Add(OpenSet(parent, masks[i]));
        }
        return masks.Count > 0 ? _openSets[^1] : (0, 0);
    }

    /// <summary>A new clip set: the parent set's clips with this mask's added, merged into a clip with the same axes when there is one.</summary>
    private (int Start, int Count) OpenSet((int Start, int Count) parent, RectMask mask)
    {
        var rect = mask.RectTransform;
        var canvasToMask = _canvas.Transform.LocalToWorldMatrix * rect.WorldToLocalMatrix;
        var clip = ClipRegion.FromCanvasToMask(canvasToMask, rect.Rect);
        int start = _clips.Count;
        bool merged = false;
        // The parent's clips are copied rather than changed, since entries outside this mask use
        // them. For a parent range (0, 1), a mask with the same axes gives (1, 1) holding the
        // intersection, and a turned one gives (1, 2) holding the parent's clip and then its own.
        for (int i = 0; i < parent.Count; i++)
        {
            var outer = _clips[parent.Start + i];
            if (!merged && outer.SameAxes(clip))
            {
                outer = outer.Intersect(clip);
                merged = true;
            }
            _clips.Add(outer);
        }
        if (!merged) _clips.Add(clip);
        int count = _clips.Count - start;
        if (count > UIMaterials.MaxClipRegions)
        {
            if (!_reportedDeepClips)
                EngineLog.LogWarning($"Canvas \"{_canvas.Name}\": more than {UIMaterials.MaxClipRegions} differently turned rectangle masks are nested; the outermost are ignored");
            _reportedDeepClips = true;
            int drop = count - UIMaterials.MaxClipRegions;
            // The new set is the last thing in the list, so removing from its front shifts no
            // other set's range.
            _clips.RemoveRange(start, drop);
            count -= drop;
        }
        return (start, count);
    }

    // ---- composing ----

    private void Compose(VertexChannels channels)
    {
        var list = DrawList;
        list.Clear();
        list.Channels = channels;
        // Copied whole and in order, so the ranges in the entries remain valid for the batches.
        list.ClipList.AddRange(_clips);
        bool moveNormals = (channels & (VertexChannels.Normal | VertexChannels.Tangent)) != 0;

        bool open = false;
        Entry key = default;
        int batchVertexStart = 0, batchIndexStart = 0;
        foreach (var entry in CollectionsMarshal.AsSpan(_entries))
        {
            var mesh = entry.Graphic.Mesh;
            int vertexCount = mesh.VertexCount, indexCount = mesh.IndexCount;
            if (vertexCount == 0 || indexCount == 0) continue;
            if (vertexCount > UIBatch.MaxVertices)
            {
                if (!_reportedBigMesh)
                    EngineLog.LogError($"Canvas \"{_canvas.Name}\": graphic \"{entry.Graphic.Name}\" has {vertexCount} vertices; one graphic may have at most {UIBatch.MaxVertices}");
                _reportedBigMesh = true;
                continue;
            }
            // Vertices are written past the counted end and become part of the list only when
            // VertexCount is raised at the bottom of the loop. A graphic found to be clipped away
            // is simply overwritten by the next one.
            int first = list.VertexCount;
            list.Reserve(vertexCount, indexCount);
            MoveIntoCanvas(mesh.Vertices, list.VertexArray.AsSpan(first, vertexCount), entry, moveNormals);
            if (entry.Stencil == StencilStep.None && IsClippedAway(list.VertexArray.AsSpan(first, vertexCount), entry)) continue;

            // The sum is the batch's vertex count with this graphic included: a batch starting at
            // 100, with first at 400 and 50 new vertices, would hold 350.
            if (!open || !Joins(key, entry) || first + vertexCount - batchVertexStart > UIBatch.MaxVertices)
            {
                // The list's counts don't yet include the current graphic, so the closed batch
                // ends just before it.
                if (open) CloseBatch(key, batchVertexStart, batchIndexStart);
                open = true;
                key = entry;
                batchVertexStart = first;
                batchIndexStart = list.IndexCount;
            }
            // Indices count from the batch's first vertex, which keeps them within 16 bits. For a
            // graphic at 400 in a batch starting at 100, mesh index 2 becomes 302.
            int offset = first - batchVertexStart;
            var indices = list.IndexArray.AsSpan(list.IndexCount, indexCount);
            var source = mesh.Indices;
            for (int i = 0; i < indexCount; i++) indices[i] = (ushort)(source[i] + offset);
            list.VertexCount += vertexCount;
            list.IndexCount += indexCount;
        }
        if (open) CloseBatch(key, batchVertexStart, batchIndexStart);
    }

    /// <summary>
    /// Pushes and pops stand alone as batches. WritesColor needs no comparison, because entries
    /// without a stencil step always have it true.
    /// </summary>
    private static bool Joins(in Entry batch, in Entry next) =>
        batch.Stencil == StencilStep.None && next.Stencil == StencilStep.None &&
        ReferenceEquals(batch.Material, next.Material) && ReferenceEquals(batch.Texture, next.Texture) &&
        batch.ClipStart == next.ClipStart && batch.ClipCount == next.ClipCount && batch.StencilReference == next.StencilReference;

    private void CloseBatch(in Entry key, int vertexStart, int indexStart)
    {
        var list = DrawList;
        list.AddBatch(new UIBatch(key.Material, key.Texture, vertexStart, list.VertexCount - vertexStart, indexStart, list.IndexCount - indexStart,
            key.ClipStart, key.ClipCount, key.StencilReference, key.Stencil, key.WritesColor));
    }

    /// <summary>
    /// Works on a copy, leaving the graphic's own mesh in local space and unfaded, so it can be
    /// composed again with another placement or alpha without a refill.
    /// </summary>
    private static void MoveIntoCanvas(ReadOnlySpan<CanvasVertex> source, Span<CanvasVertex> target, in Entry entry, bool moveNormals)
    {
        var m = entry.ToCanvas;
        bool fade = entry.Alpha < 1f;
        source.CopyTo(target);
        for (int i = 0; i < target.Length; i++)
        {
            ref var v = ref target[i];
            v.Position = Vector3.Transform(v.Position, m);
            if (moveNormals)
            {
                v.Normal = Maths.Vectors.NormalizedOrZero(Vector3.TransformNormal(v.Normal, m));
                var tangent = Maths.Vectors.NormalizedOrZero(Vector3.TransformNormal(new Vector3(v.Tangent.X, v.Tangent.Y, v.Tangent.Z), m));
                // W is carried over unchanged, as it is not part of the direction.
                v.Tangent = new Vector4(tangent, v.Tangent.W);
            }
            if (fade) v.Color = v.Color.WithAlphaScaled(entry.Alpha);
        }
    }

    /// <summary>True when the graphic's box lies wholly outside one of its clip rectangles, so it cannot show.</summary>
    private bool IsClippedAway(ReadOnlySpan<CanvasVertex> vertices, in Entry entry)
    {
        if (entry.ClipCount == 0) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        for (int c = 0; c < entry.ClipCount; c++)
        {
            var clip = _clips[entry.ClipStart + c];
            var low = new Vector2(float.MaxValue);
            var high = new Vector2(float.MinValue);
            // The bits of corner choose min or max on each axis: 5 (binary 101) takes max X, min
            // Y, max Z. All eight corners are needed because the box may be turned relative to the
            // mask.
            for (int corner = 0; corner < 8; corner++)
            {
                var p = clip.ToMask(new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z));
                low = Vector2.Min(low, p);
                high = Vector2.Max(high, p);
            }
            var bounds = clip.Bounds;
            // Missing a single clip is enough, since a graphic shows only inside all of them. The
            // test uses boxes, so it may keep a graphic that lies just outside a turned mask; one
            // that merely touches the edge is kept too.
            if (high.X < bounds.X || high.Y < bounds.Y || low.X > bounds.XMax || low.Y > bounds.YMax) return true;
        }
        return false;
    }
}
