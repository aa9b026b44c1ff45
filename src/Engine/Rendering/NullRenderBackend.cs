using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A back end that draws nothing and records what it was asked to draw, so tests can check what a
/// frame would show: camera passes, mesh draws, the command buffers passes executed (by camera,
/// event and name, with their commands) and the blits they made. It keeps the last frame's calls,
/// reuses its storage (recording allocates nothing once warm) and insists the pipeline calls it in order.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly List<CameraPass> _passes = new();
    private readonly List<RecordedDraw> _draws = new();
    private readonly List<RecordedExecution> _executions = new();
    private readonly List<RenderCommand> _commands = new();
    private readonly List<RecordedBlit> _blits = new();
    private readonly List<RecordedInstancedDraw> _instancedDraws = new();
    private readonly List<string> _text = new();
    private bool _inFrame;
    private Camera? _camera;

    /// <summary>Frames that have ended.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The camera passes of the last frame, in order.</summary>
    public IReadOnlyList<CameraPass> Passes => _passes;

    /// <summary>The draws of the last frame, in order, over all cameras.</summary>
    public IReadOnlyList<RecordedDraw> Draws => _draws;

    /// <summary>The command buffers executed in the last frame, in order; their commands are a range of <see cref="Commands"/>.</summary>
    public IReadOnlyList<RecordedExecution> Executions => _executions;

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public IReadOnlyList<RecordedBlit> Blits => _blits;

    /// <summary>
    /// The instanced draws of the last frame, in order: one entry per call, with the caller's matrix
    /// array as it was passed (its instances also appear one by one in <see cref="Draws"/>).
    /// </summary>
    public IReadOnlyList<RecordedInstancedDraw> InstancedDraws => _instancedDraws;

    /// <summary>The diagnostic text lines of the last frame.</summary>
    public IReadOnlyList<string> TextLines => _text;

    public IEnumerable<RecordedDraw> DrawsOf(Camera camera) => _draws.Where(d => d.Camera == camera);

    public IEnumerable<RenderCommand> CommandsOf(RecordedExecution execution) => _commands.Skip(execution.First).Take(execution.Count);

    public void BeginFrame(int width, int height)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame inside a frame");
        _inFrame = true;
        _passes.Clear();
        _draws.Clear();
        _executions.Clear();
        _commands.Clear();
        _blits.Clear();
        _instancedDraws.Clear();
        _text.Clear();
    }

    public void BeginCamera(in CameraPass pass)
    {
        if (_camera is not null) throw new InvalidOperationException("BeginCamera inside another camera");
        if (!_inFrame && pass.FinalTarget is null) throw new InvalidOperationException("BeginCamera outside a frame for the screen");
        _camera = pass.Camera;
        _passes.Add(pass);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        var camera = InCamera("DrawMesh");
        _draws.Add(new RecordedDraw(camera, mesh, material, localToWorld));
    }

    public void CommandBufferExecuting(CommandBuffer buffer, int renderEvent)
    {
        var camera = InCamera("CommandBufferExecuting");
        _executions.Add(new RecordedExecution(camera, renderEvent, buffer.Name, _commands.Count, buffer.Commands.Count));
        for (int i = 0; i < buffer.Commands.Count; i++) _commands.Add(buffer.Commands[i]);
    }

    public void Blit(Texture source, RenderTexture? target, Material? material, int shaderPass) =>
        _blits.Add(new RecordedBlit(InCameraOrInto(target, "Blit"), source, target, material, shaderPass));

    public void DrawMeshInstanced(Mesh mesh, Material material, int shaderPass, Matrix4x4[] matrices, int count, RenderTexture? target)
    {
        var camera = InCamera("DrawMeshInstanced");
        _instancedDraws.Add(new RecordedInstancedDraw(camera, mesh, material, shaderPass, matrices, count));
        for (int i = 0; i < count; i++) _draws.Add(new RecordedDraw(camera, mesh, material, matrices[i]));
    }

    public void ClearTarget(RenderTexture? target, Color color) => InCameraOrInto(target, "ClearTarget");

    /// <summary>Render textures whose pixels were asked for, in order, over all frames (there are no pixels here).</summary>
    public List<RenderTexture?> PixelReads { get; } = new();

    /// <summary>
    /// When set, pixel reads succeed and fill the destination with this colour (a stand-in for
    /// what the GPU would hold); when null, as by default, reads fail as on a machine without a GPU.
    /// </summary>
    public ByteColor? ReadColor { get; set; }

    public bool ReadPixels(RenderTexture? source, Texture2D destination)
    {
        PixelReads.Add(source);
        if (ReadColor is not { } color) return false;
        destination.FillRect(0, 0, destination.Width, destination.Height, color);
        return true;
    }

    /// <summary>Immediate quads drawn, over all frames: material, pass, corner count and target.</summary>
    public List<RecordedQuads> QuadDraws { get; } = new();

    public void DrawQuads(Material material, int shaderPass, ReadOnlySpan<Vector3> corners, RenderTexture? target) =>
        QuadDraws.Add(new RecordedQuads(material, shaderPass, corners.ToArray(), target));

    public void EndCamera()
    {
        InCamera("EndCamera");
        _camera = null;
    }

    public void DrawDiagnosticText(IReadOnlyList<string> lines)
    {
        if (!_inFrame || _camera is not null) throw new InvalidOperationException("DrawDiagnosticText outside a frame or inside a camera");
        _text.AddRange(lines);
    }

    public void EndFrame()
    {
        if (!_inFrame || _camera is not null) throw new InvalidOperationException("EndFrame outside a frame or inside a camera");
        _inFrame = false;
        FrameCount++;
    }

    /// <summary>Outside a camera only work on a given texture is allowed (null camera then); the screen needs a camera.</summary>
    private Camera? InCameraOrInto(RenderTexture? target, string call) => target is not null ? _camera : InCamera(call);

    private Camera InCamera(string call) => _camera ?? throw new InvalidOperationException($"{call} outside a camera pass");
}

/// <summary>One draw the pipeline asked for.</summary>
public readonly record struct RecordedDraw(Camera Camera, Mesh Mesh, Material Material, Matrix4x4 LocalToWorld);

/// <summary>One instanced draw: the first <see cref="Count"/> matrices of <see cref="Matrices"/>.</summary>
public readonly record struct RecordedInstancedDraw(Camera Camera, Mesh Mesh, Material Material, int ShaderPass, Matrix4x4[] Matrices, int Count);

/// <summary>One command buffer a pass executed: its commands are <see cref="NullRenderBackend.Commands"/>[First .. First + Count].</summary>
public readonly record struct RecordedExecution(Camera Camera, int Event, string Name, int First, int Count);

/// <summary>One copy between targets; a null target is the camera's viewport on screen (or its target texture).</summary>
public readonly record struct RecordedBlit(Camera? Camera, Texture Source, RenderTexture? Target, Material? Material, int ShaderPass);

public readonly record struct RecordedQuads(Material Material, int ShaderPass, Vector3[] Corners, RenderTexture? Target);
