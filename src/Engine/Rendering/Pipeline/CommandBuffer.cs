using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A named list of drawing steps that a pass records and then hands to
/// <see cref="RenderContext.ExecuteCommandBuffer"/>. Take buffers from <see cref="CommandBufferPool"/>
/// and give them back; a cleared buffer keeps its storage, so recording allocates nothing.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new();

    public CommandBuffer(string name = "") => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>Holds a temporary target under <paramref name="id"/> until released or until the camera ends.</summary>
    public void GetTemporaryRT(int id, in RenderTextureDescriptor descriptor) =>
        _commands.Add(new RenderCommand(RenderCommandKind.GetTemporary, PropertyId: id, Descriptor: descriptor));

    /// <summary>The same with the size and filter given; the rest as the default descriptor.</summary>
    public void GetTemporaryRT(int id, int width, int height, int depthBits = 0, TextureFilter filter = TextureFilter.Bilinear,
        RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporaryRT(id, new RenderTextureDescriptor(width, height, depthBits, format, filter));

    public void ReleaseTemporaryRT(int id) => _commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporary, PropertyId: id));

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/>, through a material's shader pass when one is given.</summary>
    public void Blit(RenderTargetId source, RenderTargetId target, Material? material = null, int shaderPass = 0) =>
        _commands.Add(new RenderCommand(RenderCommandKind.Blit, source, target, material, shaderPass));

    public void SetGlobalFloat(int id, float value) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalFloat, PropertyId: id, Value: new Vector4(value, 0, 0, 0)));

    public void SetGlobalVector(int id, Vector4 value) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalVector, PropertyId: id, Value: value));

    /// <summary>
    /// Draws sub-mesh <paramref name="subMeshIndex"/> of <paramref name="mesh"/> once per matrix of the
    /// first <paramref name="count"/> (row-vector local-to-world matrices) in one instanced draw. The
    /// array is read when the buffer executes, not copied now. A sub-mesh the mesh lacks records
    /// nothing and is a logged error (meshes here have one).
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, int shaderPass, Matrix4x4[] matrices, int count)
    {
        ArgumentNullException.ThrowIfNull(matrices);
        if ((uint)subMeshIndex >= (uint)mesh.SubMeshCount)
        {
            EngineLog.LogError($"CommandBuffer \"{Name}\": mesh \"{mesh.Name}\" has no sub-mesh {subMeshIndex}");
            return;
        }
        _commands.Add(new RenderCommand(RenderCommandKind.DrawMeshInstanced, Material: material, ShaderPass: shaderPass, Mesh: mesh,
            Matrices: matrices, Count: Math.Clamp(count, 0, matrices.Length), SubMesh: subMeshIndex));
    }

    public void ClearRenderTarget(RenderTargetId target, Color color) =>
        _commands.Add(new RenderCommand(RenderCommandKind.ClearTarget, Target: target, Value: color.ToVector4()));
}
