using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// What the screen passes share: copy the camera's colour into a temporary target, then back
/// through the effect material (a buffer from the pool, executed and returned).
/// </summary>
internal static class ScreenPass
{
    public static void CopyThrough(RenderContext context, string bufferName, int tempTargetId, in RenderTextureDescriptor temporary,
        Material material, int shaderPass = 0)
    {
        var cmd = CommandBufferPool.Get(bufferName);
        var temp = RenderTargetId.Temporary(tempTargetId);
        cmd.GetTemporaryRT(tempTargetId, temporary);
        cmd.Blit(RenderTargetId.CameraColor, temp);
        cmd.Blit(temp, RenderTargetId.CameraColor, material, shaderPass);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>The camera's scaled size with the default descriptor otherwise (no depth, bilinear).</summary>
    public static RenderTextureDescriptor Scaled(in CameraRenderData data) => new(data.ScaledPixelWidth, data.ScaledPixelHeight, 0);

    public static bool IsMainCamera(in CameraRenderData data) => data.Camera.Node.CompareTag(Camera.MainCameraTag);
}
