/*
 * Turns each canvas's draw list into indexed GPU draws. A frame runs as BeginFrame, one DrawCanvas
 * per canvas, then EndFrame, which uses the set of lists drawn in between to decide whose buffers
 * to free. DrawCanvas gets current buffers from Prepare, then walks the batches in order,
 * switching program, clips, attributes, texture and stencil step for each. Programs and buffers
 * are cached by object identity, and the texture source is either owned here or borrowed from the
 * 3D back end, which decides who sweeps and disposes it.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.UI;
using Raylib_cs;
using EngineShader = Engine.Rendering.Shader;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws canvases with raylib's low-level GL layer: each draw list lives in a vertex array of its
/// own, uploaded again only when the list's version moves on; each batch is one indexed draw with
/// its material's program, its texture, its clip rectangles as shader uniforms and, for shape
/// masks, the stencil buffer. UI draws alpha blended without back-face culling or depth writes;
/// canvases in the world test depth against their camera's scene, overlays draw over everything.
/// </summary>
public sealed class RaylibUIBackend : IUIRenderBackend, IDisposable
{
    private readonly GpuShaders _shaders = new();
    private readonly GpuTextureSource _textures;
    /// <summary>
    /// False when the texture source belongs to another back end; EndFrame and Dispose then leave
    /// it alone, because its owner still draws with those textures.
    /// </summary>
    private readonly bool _ownsTextures;

    public RaylibUIBackend() : this(new GpuTextureSource(), ownsTextures: true) { }

    /// <summary>Draws with the GPU textures of the 3D back end, so render textures show in raw images.</summary>
    public RaylibUIBackend(RaylibRenderBackend shareWith) : this(shareWith.Textures, ownsTextures: false) { }

    private RaylibUIBackend(GpuTextureSource textures, bool ownsTextures)
    {
        _textures = textures;
        _ownsTextures = ownsTextures;
    }
    private readonly GlStencil _stencil = new();
    private readonly Dictionary<EngineShader, UIProgram> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<CanvasDrawList, GpuDrawList> _lists = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<CanvasDrawList> _drawnThisFrame = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasDrawList> _stale = new();
    /// <summary>
    /// Scratch for one batch's clips, reused to avoid allocating per draw. Each clip takes two rows
    /// here and one rectangle in the array below, so a batch may carry at most MaxClipRegions
    /// clips.
    /// </summary>
    private readonly Vector4[] _clipRows = new Vector4[UIMaterials.MaxClipRegions * 2];
    private readonly Vector4[] _clipRects = new Vector4[UIMaterials.MaxClipRegions];
    /// <summary>
    /// Mirrors which attribute locations are enabled in the bound vertex array, so BindAttributes
    /// issues only the changes. OpenGL keeps that state per vertex array, so this single mirror is
    /// valid only because DisableAttributes clears it before the array is unbound.
    /// </summary>
    private readonly bool[] _attributeEnabled = new bool[16];

    /// <summary>One draw list's GPU buffers.</summary>
    private sealed class GpuDrawList
    {
        public uint VertexArray, Vertices, Indices;
        public int VertexCapacity, IndexCapacity;
        /// <summary>
        /// Starts at -1 so that a list whose version is zero or more is uploaded on its first
        /// Prepare.
        /// </summary>
        public int Version = -1;
        public int UnusedFrames;
    }

    public void BeginFrame() => _drawnThisFrame.Clear();

    public void DrawCanvas(CanvasDrawList drawList, in Matrix4x4 canvasToClip, bool inWorld)
    {
        // Flushes what raylib has queued, so earlier drawing lands beneath this canvas and isn't
        // drawn under the state set below.
        Rlgl.DrawRenderBatchActive();
        var gpu = Prepare(drawList);
        _drawnThisFrame.Add(drawList);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (inWorld) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Ready is asked only when the list uses masks, so missing stencil functions are logged
        // only once a mask needs them; the canvas is then still drawn, without stencil tests.
        bool stencil = drawList.UsesStencil && _stencil.Ready();
        if (stencil) _stencil.Begin();

        Rlgl.EnableVertexArray(gpu.VertexArray);
        Rlgl.EnableVertexBuffer(gpu.Vertices);
        Rlgl.EnableVertexBufferElement(gpu.Indices);
        UIProgram? current = null;
        var batches = drawList.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            var program = Program(batch.Material.Shader);
            // Uniform values belong to a program, so the transform is sent on a program change,
            // while material values and clips are sent for every batch.
            if (program != current)
            {
                current = program;
                Rlgl.EnableShader(program.Id);
                program.SetFrame(canvasToClip);
            }
            program.Shared.Apply(batch.Material.Values, _textures);
            SetClips(program, drawList, batch);
            BindAttributes(program, batch.VertexStart, drawList.Channels);
            // SetFrame points the shader's texture0 at slot 0, so that slot is made active after
            // the material's values have been applied and before the batch's texture is bound.
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_textures.IdOf(CanvasDrawList.TextureOf(batch)));
            if (stencil) _stencil.Set(batch.Stencil, batch.StencilReference);
            // Such a batch can still change the stencil through its step; only its colour is held
            // back, and the mask is reopened right after the draw.
            if (!batch.WritesColor) Rlgl.ColorMask(false, false, false, false);
            unsafe
            {
                // With a null pointer the start counts indices into the bound element buffer
                // rather than client memory.
                Rlgl.DrawVertexArrayElements(batch.IndexStart, batch.IndexCount, null);
            }
            if (!batch.WritesColor) Rlgl.ColorMask(true, true, true, true);
        }

        // Must run while this canvas's vertex array is still bound, since that is the array whose
        // attributes are switched off.
        DisableAttributes();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (stencil) _stencil.End();
        // Leave the state a camera pass (or raylib's own 2D drawing) expects.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (!inWorld) Rlgl.DisableDepthTest();
    }

    public void EndFrame()
    {
        if (_ownsTextures) _textures.ReleaseDestroyed();
        // Buffers of canvases that stopped drawing are freed after a while, so a canvas that blinks keeps its buffers.
        foreach (var (list, gpu) in _lists)
        {
            // A list is dropped at its 121st consecutive EndFrame without a draw, or at the first
            // undrawn one if its canvas is destroyed. Removal waits for the second loop so the
            // dictionary isn't changed while being enumerated.
            if (_drawnThisFrame.Contains(list)) gpu.UnusedFrames = 0;
            else if (++gpu.UnusedFrames > 120 || list.Canvas.IsDestroyed) _stale.Add(list);
        }
        foreach (var list in _stale)
        {
            Release(_lists[list]);
            _lists.Remove(list);
        }
        _stale.Clear();
    }

    private UIProgram Program(EngineShader shader)
    {
        // One UIProgram per shader object, which lets DrawCanvas detect a program change by
        // comparing references.
        if (_programs.TryGetValue(shader, out var program)) return program;
        program = new UIProgram(_shaders.Get(shader, 0));
        _programs[shader] = program;
        return program;
    }

    private void SetClips(UIProgram program, CanvasDrawList drawList, in UIBatch batch)
    {
        var clips = drawList.Clips;
        for (int c = 0; c < batch.ClipCount; c++)
        {
            // Clip c fills rows 2c and 2c+1, so clip 1 uses rows 2 and 3. Entries past ClipCount
            // keep older values, but the count passed below stops them being uploaded.
            var clip = clips[batch.ClipStart + c];
            _clipRows[c * 2] = clip.RowX;
            _clipRows[c * 2 + 1] = clip.RowY;
            _clipRects[c] = new Vector4(clip.Bounds.X, clip.Bounds.Y, clip.Bounds.XMax, clip.Bounds.YMax);
        }
        program.SetClips(_clipRows, _clipRects, batch.ClipCount);
    }

    /// <summary>Points the program's attributes at the batch's first vertex; attributes the canvas does not open stay off.</summary>
    private void BindAttributes(UIProgram program, int firstVertex, VertexChannels channels)
    {
        int stride = CanvasVertex.SizeInBytes;
        var locations = program.AttributeLocations;
        Span<bool> wanted = stackalloc bool[_attributeEnabled.Length];
        for (int i = 0; i < UIProgram.Attributes.Length; i++)
        {
            var attribute = UIProgram.Attributes[i];
            int location = locations[i];
            // A negative location means the program doesn't read the attribute.
            if (location < 0 || location >= wanted.Length) continue;
            if (attribute.Channel != VertexChannels.None && (channels & attribute.Channel) == 0) continue;
            wanted[location] = true;
            // The batch's first vertex is folded into the byte offset, so its 16-bit indices count
            // from that vertex: with firstVertex 100, index 0 reads vertex 100.
            Rlgl.SetVertexAttribute((uint)location, attribute.Components, attribute.GlType, attribute.Normalised, stride, attribute.Offset + firstVertex * stride);
        }
        for (int location = 0; location < wanted.Length; location++)
        {
            if (wanted[location] == _attributeEnabled[location]) continue;
            if (wanted[location]) Rlgl.EnableVertexAttribute((uint)location);
            else Rlgl.DisableVertexAttribute((uint)location);
            _attributeEnabled[location] = wanted[location];
        }
    }

    private void DisableAttributes()
    {
        for (int location = 0; location < _attributeEnabled.Length; location++)
        {
            if (!_attributeEnabled[location]) continue;
            Rlgl.DisableVertexAttribute((uint)location);
            _attributeEnabled[location] = false;
        }
    }

    /// <summary>The list's GPU buffers with its current contents, growing them when the list outgrew them.</summary>
    private unsafe GpuDrawList Prepare(CanvasDrawList list)
    {
        if (!_lists.TryGetValue(list, out var gpu))
        {
            gpu = new GpuDrawList { VertexArray = Rlgl.LoadVertexArray() };
            _lists[list] = gpu;
        }
        // An unchanged list returns here with no upload, so whoever edits a list must move its
        // version on for the change to show.
        if (gpu.Version == list.Version) return gpu;
        gpu.Version = list.Version;
        int stride = CanvasVertex.SizeInBytes;
        Rlgl.EnableVertexArray(gpu.VertexArray);
        fixed (CanvasVertex* vertices = list.Vertices)
        {
            if (list.VertexCount > gpu.VertexCapacity)
            {
                if (gpu.Vertices != 0) Rlgl.UnloadVertexBuffer(gpu.Vertices);
                // Grows to at least double: from 100, a need of 130 gives 200 and a need of 500
                // gives 500. The old contents needn't be copied, as the whole list is uploaded
                // just below.
                gpu.VertexCapacity = Math.Max(list.VertexCount, gpu.VertexCapacity * 2);
                gpu.Vertices = Rlgl.LoadVertexBuffer(null, gpu.VertexCapacity * stride, true);
            }
            Rlgl.UpdateVertexBuffer(gpu.Vertices, vertices, list.VertexCount * stride, 0);
        }
        fixed (ushort* indices = list.Indices)
        {
            if (list.IndexCount > gpu.IndexCapacity)
            {
                if (gpu.Indices != 0) Rlgl.UnloadVertexBuffer(gpu.Indices);
                gpu.IndexCapacity = Math.Max(list.IndexCount, gpu.IndexCapacity * 2);
                gpu.Indices = Rlgl.LoadVertexBufferElement(null, gpu.IndexCapacity * sizeof(ushort), true);
            }
            Rlgl.UpdateVertexBufferElements(gpu.Indices, indices, list.IndexCount * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
        return gpu;
    }

    private static void Release(GpuDrawList gpu)
    {
        // A zero handle means that buffer was never created; the vertex array always exists,
        // because Prepare makes it with the entry.
        if (gpu.Vertices != 0) Rlgl.UnloadVertexBuffer(gpu.Vertices);
        if (gpu.Indices != 0) Rlgl.UnloadVertexBuffer(gpu.Indices);
        Rlgl.UnloadVertexArray(gpu.VertexArray);
    }

    public void Dispose()
    {
        foreach (var gpu in _lists.Values) Release(gpu);
        _lists.Clear();
        if (_ownsTextures) _textures.Dispose();
        _shaders.Dispose();
    }
}
