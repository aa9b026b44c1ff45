/*
 * Redraws the main camera's colour through a scan material while a wave is running. Create builds
 * the pass, AddRenderPasses queues it for cameras with the main camera tag, and Execute gives the
 * material the view rays, the elapsed time and the wave's centre before ScreenPass.CopyThrough
 * does the two blits. The start time is static state in RenderFeatureManager, so one wave is
 * shared by all instances of the feature.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// A scan wave that grows around the player from the time scripts write into
/// <see cref="RenderFeatureManager.curEffectTimeTime"/>, for "MainCamera" cameras with post-processing.
/// Its pass does not release its temporary: the pipeline releases it when the camera ends.
/// </summary>
public sealed class ScanRenderPassFeature : RendererFeature
{
    public sealed class ScanSetting
    {
        public Material? postEffectMat;
    }

    public ScanSetting m_Settings = new();
    public int m_QueueMode = Engine.Rendering.RenderPassEvent.AfterRenderingOpaques;
    private CustomRenderPass? m_ScriptablePass;

    /// <summary>
    /// The queue position and the material are read here, so later changes to either setting take
    /// effect only when Create runs again.
    /// </summary>
    public override void Create() => m_ScriptablePass = new CustomRenderPass(m_Settings) { RenderPassEvent = m_QueueMode };

    public override void AddRenderPasses(CameraPasses passes, in CameraRenderData data)
    {
        if (ScreenPass.IsMainCamera(data)) passes.EnqueuePass(m_ScriptablePass!);
    }

    public sealed class CustomRenderPass : RenderPass
    {
        public static readonly string k_Scan = "ScanEffect";
        public static readonly int tempTargetId = ShaderPropertyId.Of("_TempTargetDistrot");
        private static readonly int s_viewPortRay = ShaderPropertyId.Of("_ViewPortRay");
        private static readonly int s_continueTime = ShaderPropertyId.Of("_ContinueTime");
        private static readonly int s_playerPosition = ShaderPropertyId.Of("_PlayerPosition");

        public Material? postEffectMat;

        public CustomRenderPass(ScanSetting settings)
        {
            postEffectMat = settings.postEffectMat;
            RequiresDepthTexture = true;
        }

        /// <summary>
        /// Fills in a material only when the reference is null, so one assigned in the settings
        /// wins.
        /// </summary>
        public override void OnCameraSetup(in CameraRenderData data) => postEffectMat ??= Material.Create("Vanrok/Scan");

        public override void Execute(RenderContext context, in CameraRenderData data)
        {
            // The negated comparison also turns away a NaN start time, which a plain "less than"
            // test would let through.
            if (!data.PostProcessing || postEffectMat is not { IsAlive: true } material || !(RenderFeatureManager.curEffectTimeTime >= 0.01f)) return;
            var camera = data.Camera;
            var node = camera.Transform;
            // Half the height of the far plane, from the vertical field of view in degrees: a far
            // plane of 100 and a field of view of 90 give 100 * tan(45°) = 100. Multiplying by the
            // aspect gives the half width.
            float h = camera.FarPlane * MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
            var toRight = node.Right * h * camera.Aspect;
            var toTop = node.Up * h;
            var centre = node.Forward * camera.FarPlane;
            var rays = Matrix4x4.Identity;
            // Rows run top left, top right, bottom left, bottom right. Each is an offset from the
            // camera to a far plane corner, left unnormalised so that its length carries the
            // distance.
            SetRow(ref rays, 0, centre + toTop - toRight);
            SetRow(ref rays, 1, centre + toTop + toRight);
            SetRow(ref rays, 2, centre - toTop - toRight);
            SetRow(ref rays, 3, centre - toTop + toRight);
            material.SetMatrix(s_viewPortRay, rays);
            material.SetFloat(s_continueTime, Time.TimeSinceStart - RenderFeatureManager.curEffectTimeTime);
            // A centre of exactly zero counts as not set, and the wave then grows around the
            // camera.
            var focus = GrassUtil.calculateCenterPos == Vector3.Zero ? node.Position : GrassUtil.calculateCenterPos;
            material.SetVector(s_playerPosition, new Vector4(focus, 0f));
            ScreenPass.CopyThrough(context, k_Scan, tempTargetId, ScreenPass.Scaled(data), material);
        }

        private static void SetRow(ref Matrix4x4 m, int row, Vector3 v)
        {
            switch (row)
            {
                case 0: (m.M11, m.M12, m.M13, m.M14) = (v.X, v.Y, v.Z, 0f); break;
                case 1: (m.M21, m.M22, m.M23, m.M24) = (v.X, v.Y, v.Z, 0f); break;
                case 2: (m.M31, m.M32, m.M33, m.M34) = (v.X, v.Y, v.Z, 0f); break;
                default: (m.M41, m.M42, m.M43, m.M44) = (v.X, v.Y, v.Z, 0f); break;
            }
        }
    }
}
