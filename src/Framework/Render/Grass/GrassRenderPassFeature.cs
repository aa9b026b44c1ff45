using System.Numerics;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// Draws the grass before opaque geometry for "MainCamera" cameras: its pass runs the cull and
/// records one instanced draw per filled batch into the "GrassCmd" buffer.
/// </summary>
public sealed class GrassRenderPassFeature : RendererFeature
{
    public int m_QueueMode = Engine.Rendering.RenderPassEvent.BeforeRenderingOpaques;
    private GrassRenderPass? m_ScriptablePass;

    public override void Create() => m_ScriptablePass = new GrassRenderPass { RenderPassEvent = m_QueueMode };

    public override void AddRenderPasses(CameraPasses passes, in CameraRenderData data)
    {
        // The game always plays (there are no editor views), so only main cameras draw grass.
        if (ScreenPass.IsMainCamera(data)) passes.EnqueuePass(m_ScriptablePass!);
    }

    public sealed class GrassRenderPass : RenderPass
    {
        public const string GrassCmdName = "GrassCmd";
        private static readonly int s_playerPosition = ShaderPropertyId.Of("_PlayerPosition");

        public override void Execute(RenderContext context, in CameraRenderData data)
        {
            if (GrassUtil.mesh is not { } meshes) return;
            var batches = GrassUtil.GetCameraAABBChunkMatrix();
            if (batches is null) return;
            var materials = GrassUtil.material;
            var cmd = CommandBufferPool.Get(GrassCmdName);
            var focus = GrassUtil.calculateCenterPos;
            var position = focus.LengthSquared() < 1e-10f ? data.Camera.Transform.Position : focus;
            int brushes = Math.Min(meshes.Length, TerrainMesh.MaxBrushes);
            for (int i = 0; i < brushes; i++)
            {
                if (batches[i] is not { Count: > 0 } list) continue;
                if (materials is null || i >= materials.Length || materials[i] is not { IsAlive: true } material || meshes[i] is not { } brushMesh) continue;
                material.SetVector(s_playerPosition, new Vector4(position, 0f));
                int n = GrassUtil.grassShader1023Cnt[i];
                if (list.Count < n) continue;
                int left = GrassUtil.DrawnCount(i);
                for (int k = 0; k < n; k++)
                {
                    var batch = list[k];
                    if (batch.Length == 0) continue;
                    // Only filled slots are drawn; a script-raised count draws whole batches.
                    int filled = k < n - 1 || left <= 0 ? batch.Length : Math.Min(batch.Length, left - k * batch.Length);
                    cmd.DrawMeshInstanced(brushMesh, 0, material, 0, batch, filled > 0 ? filled : batch.Length);
                }
            }
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
