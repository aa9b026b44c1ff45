/*
 * Checks that instanced draws recorded in a command buffer reach the back end as recorded. A
 * renderer feature records three draws from inside the pipeline, and a single camera and engine
 * step make it run once. The recording back end then shows the same work in several ways: as
 * instanced draws, as commands of the named buffer, and as one ordinary draw for each instance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class InstancedDrawTests : EngineTest
{
    private readonly NullRenderBackend _backend = new();
    private readonly RenderPipelineAsset _asset = new();

    public InstancedDrawTests()
    {
        RenderPipeline.Install(_backend);
        RenderPipelineAsset.Current = _asset;
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    [Fact]
    public void A_recorded_instanced_draw_reaches_the_back_end_once_with_its_array_count_and_pass()
    {
        var mesh = Primitives.Shared(PrimitiveShape.Cube);
        var material = new Material(Shaders.Unlit, "blade");
        var matrices = new Matrix4x4[8];
        // Each instance gets its own x, so a recorded draw can be traced back to its index.
        for (int i = 0; i < matrices.Length; i++) matrices[i] = Matrix4x4.CreateTranslation(i, 0, 5);
        var feature = new RecordingFeature("grassy", RenderPassEvent.BeforeRenderingOpaques, _backend)
        {
            OnExecute = context =>
            {
                var cmd = CommandBufferPool.Get("Instances");
                cmd.DrawMeshInstanced(mesh, 0, material, 0, matrices, 5);
                // The count of 99 exceeds the array, so it is cut to the 8 matrices there are.
                cmd.DrawMeshInstanced(mesh, 0, material, 1, matrices, 99);
                // The cube has no second sub-mesh, so this draw is refused with an error and must
                // not appear among the results.
                cmd.DrawMeshInstanced(mesh, 1, material, 0, matrices, 3);
                context.ExecuteCommandBuffer(cmd);
                // The buffer goes back to the pool only after it has been handed to the context.
                CommandBufferPool.Release(cmd);
            },
        };
        _asset.RendererData.Features.Add(feature);
        new Node("eye").AddComponent<Camera>();

        Host.Step();

        // The comparison is by reference: the back end receives the caller's own array.
        var drawn = _backend.InstancedDraws.Select(d => (d.ShaderPass, d.Count, d.Matrices == matrices)).ToList();
        Assert.Equal(new[] { (0, 5, true), (1, 8, true) }, drawn);
        var instances = _backend.CommandsOf(_backend.Executions.Single(e => e.Name == "Instances")).ToList();
        Assert.Equal(2, instances.Count(c => c.Kind == RenderCommandKind.DrawMeshInstanced));
        // Each instance also shows as an ordinary draw at its own place.
        Assert.Equal(13, _backend.Draws.Count(d => d.Material == material));
        // Element 4 is the fifth instance of the first draw, whose matrix was made with x = 4.
        Assert.Equal(new Vector3(4, 0, 5), _backend.Draws.Where(d => d.Material == material).ElementAt(4).LocalToWorld.Translation);
        Assert.True(Log.Contains("no sub-mesh 1", LogType.Error));
    }
}
