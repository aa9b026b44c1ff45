/*
 * Blurs the main camera's colour just before post-processing, with strength and centre taken from
 * the volume stack. Create builds the pass, AddRenderPasses queues it, and Execute reads the
 * blended ZoomBlurVolume, fills the material and hands the blits to ScreenPass.CopyThrough. The
 * temporary target requested there stays allocated until OnCameraCleanup releases it under the
 * same id.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>A radial zoom blur for "MainCamera" cameras with post-processing, driven by a <see cref="ZoomBlurVolume"/>.</summary>
public sealed class ZoomBlurRenderPassFeature : RendererFeature
{
    public sealed class ZoomBlurSetting
    {
        public Material? zoomBlurMaterial;
    }

    public ZoomBlurSetting m_Settings = new();
    private CustomRenderPass? m_ScriptablePass;

    public override void Create() =>
        m_ScriptablePass = new CustomRenderPass(m_Settings) { RenderPassEvent = Engine.Rendering.RenderPassEvent.BeforeRenderingPostProcessing };

    public override void AddRenderPasses(CameraPasses passes, in CameraRenderData data)
    {
        if (ScreenPass.IsMainCamera(data)) passes.EnqueuePass(m_ScriptablePass!);
    }

    public sealed class CustomRenderPass : RenderPass
    {
        public static readonly string k_renderTag = "ZoomBlur Effect";
        public static readonly int focusPowerID = ShaderPropertyId.Of("_FocusPower");
        public static readonly int focusDetailID = ShaderPropertyId.Of("_FocusDetail");
        public static readonly int focusScreenPositionID = ShaderPropertyId.Of("_FocusScreenPosition");
        public static readonly int tempTargetId = ShaderPropertyId.Of("_TempTargetZoomBlur");

        public ZoomBlurVolume? zoomBlurVolue;
        public Material? zoomBlurMaterial;

        /// <summary>
        /// The material is chosen once, at construction: the one in the settings, or a new one from
        /// the named shader when that is null.
        /// </summary>
        public CustomRenderPass(ZoomBlurSetting settings) => zoomBlurMaterial = settings.zoomBlurMaterial ?? Material.Create("Unlit/ZoomBlur");

        public override void Execute(RenderContext context, in CameraRenderData data)
        {
            // Checked before the post-processing test, so a missing material is logged even for a
            // camera that would skip the blur.
            if (zoomBlurMaterial is not { IsAlive: true } material)
            {
                EngineLog.LogError("Material not selected.");
                return;
            }
            if (!data.PostProcessing) return;
            zoomBlurVolue = VolumeManager.Stack?.Get<ZoomBlurVolume>();
            // No stack, no volume, or a power that is zero, negative or NaN leaves the image
            // untouched.
            if (zoomBlurVolue is not { } volume || !(volume.focusPower.Value > 0f)) return;
            // The shake is drawn anew on each execution and can only add to the power, never
            // reduce it.
            material.SetFloat(focusPowerID, volume.focusPower.Value + Shake(volume.shakeStrength.Value));
            material.SetInt(focusDetailID, volume.focusDetail.Value);
            var focus = volume.focusScreenPosition.Value;
            material.SetVector(focusScreenPositionID, new Vector4(focus.X, focus.Y, 0f, 0f));
            var temporary = new RenderTextureDescriptor(data.ScaledPixelWidth, data.ScaledPixelHeight, 0, RenderTextureFormat.Default, TextureFilter.Point);
            ScreenPass.CopyThrough(context, k_renderTag, tempTargetId, temporary, material, shaderPass: 0);
        }

        /// <summary>A random extra power in steps of 0.01 below <paramref name="shakeStrength"/>; 0 when the range truncates to nothing.</summary>
        public static float Shake(float shakeStrength)
        {
            float s = shakeStrength * 100f;
            // Written as a negation so that NaN gives 0 as well as zero and negative strengths.
            if (!(s > 0f)) return 0f;
            int range = (int)s;
            // The upper bound of Next is exclusive: a strength of 0.25 gives a range of 25 and
            // results from 0 to 0.24, while 0.005 truncates to a range of 0 and gives no shake.
            return range <= 0 ? 0f : new Random().Next(0, range) / 100f;
        }

        public override void OnCameraCleanup(RenderContext context, in CameraRenderData data) => context.ReleaseTemporary(tempTargetId);
    }
}
