using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A back end that draws nothing and records what it was asked to draw, so tests can check what a
/// frame would show. It keeps the last frame's calls and insists the pipeline calls it in order.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly List<CameraPass> _passes = new();
    private readonly List<RecordedDraw> _draws = new();
    private readonly List<string> _text = new();
    private bool _inFrame;
    private Camera? _camera;

    /// <summary>Frames that have ended.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The camera passes of the last frame, in order.</summary>
    public IReadOnlyList<CameraPass> Passes => _passes;

    /// <summary>The draws of the last frame, in order, over all cameras.</summary>
    public IReadOnlyList<RecordedDraw> Draws => _draws;

    /// <summary>The diagnostic text lines of the last frame.</summary>
    public IReadOnlyList<string> TextLines => _text;

    public IEnumerable<RecordedDraw> DrawsOf(Camera camera) => _draws.Where(d => d.Camera == camera);

    public void BeginFrame(int width, int height)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame inside a frame");
        _inFrame = true;
        _passes.Clear();
        _draws.Clear();
        _text.Clear();
    }

    public void BeginCamera(in CameraPass pass)
    {
        if (!_inFrame || _camera is not null) throw new InvalidOperationException("BeginCamera outside a frame or inside another camera");
        _camera = pass.Camera;
        _passes.Add(pass);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (_camera is null) throw new InvalidOperationException("DrawMesh outside a camera pass");
        _draws.Add(new RecordedDraw(_camera, mesh, material, localToWorld));
    }

    public void EndCamera()
    {
        if (_camera is null) throw new InvalidOperationException("EndCamera without BeginCamera");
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
}

/// <summary>One draw the pipeline asked for.</summary>
public readonly record struct RecordedDraw(Camera Camera, Mesh Mesh, Material Material, Matrix4x4 LocalToWorld);
