/*
 * Covers render textures from four sides: validation of descriptions, lending by the pool,
 * viewport size of a camera that draws into a texture, and reading pixels back. The pool, the
 * current asset and the active target are static, so counts and results depend on the order of
 * calls within a test.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class RenderTextureTests : EngineTest
{
    [Theory]
    [InlineData(0, 10, 24, "size 0x10")]
    [InlineData(10, 20000, 24, "size 10x20000")]
    [InlineData(10, 10, 8, "depth bits 8")]
    public void A_description_that_cannot_be_made_is_a_logged_error_and_is_clamped(int width, int height, int depth, string problem)
    {
        var texture = new RenderTexture(width, height, depth);
        Assert.True(Log.Contains(problem, LogType.Error));
        // The texture is still created, with its description brought into the permitted range.
        Assert.Null(texture.Descriptor.Problem());
    }

    [Fact]
    public void The_pool_lends_by_description_reuses_returned_textures_and_destroys_long_unused_ones()
    {
        var small = new RenderTextureDescriptor(64, 32, 0);
        var half = small with { Format = RenderTextureFormat.HalfFloat };
        var a = RenderTexturePool.Get(small);
        var b = RenderTexturePool.Get(half);
        Assert.NotSame(a, b);
        Assert.Equal(RenderTextureFormat.HalfFloat, b.Format);
        RenderTexturePool.Release(a);
        Assert.Same(a, RenderTexturePool.Get(small));
        Assert.Equal(2, RenderTexturePool.LentCount);

        RenderTexturePool.Release(a);
        // The second release of a, and that of a texture the pool never lent, must not lower the
        // count: b alone is still on loan.
        RenderTexturePool.Release(a);
        RenderTexturePool.Release(new RenderTexture(8, 8));
        Assert.Equal(1, RenderTexturePool.LentCount);
        // One frame beyond the keep limit makes the returned a old enough for Trim, while the lent
        // b survives as the one live texture.
        Host.Run(RenderTexturePool.FramesKept + 1);
        RenderTexturePool.Trim();
        Assert.True(a.IsDestroyed);
        Assert.Equal(1, RenderTexturePool.LiveCount);
    }

    [Fact]
    public void A_camera_with_a_target_texture_measures_its_viewport_in_the_texture()
    {
        var camera = new Node("cam").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(200, 100);
        camera.Viewport = new Engine.Maths.Rect(0, 0, 0.5f, 1f);
        // Half of the 200 pixel width by the full 100 height gives 100x100; the 0.5 render scale
        // below halves both, so the aspect stays 1.
        Assert.Equal((100, 100), (camera.ScaledPixelWidth, camera.ScaledPixelHeight));
        RenderPipelineAsset.Current = new RenderPipelineAsset { RenderScale = 0.5f };
        Assert.Equal((50, 50), (camera.ScaledPixelWidth, camera.ScaledPixelHeight));
        Assert.Equal(1f, camera.Aspect);
    }

    [Fact]
    public void Reading_pixels_asks_the_back_end_for_the_active_target_and_says_so_when_it_has_none()
    {
        var backend = new NullRenderBackend();
        var target = new RenderTexture(4, 4);
        var copy = new Texture2D(4, 4);
        Assert.False(copy.ReadPixels());
        RenderPipeline.Install(backend);
        RenderTexture.Active = target;
        Assert.False(copy.ReadPixels());
        RenderTexture.Active = null;
        copy.ReadPixels();
        // The first read had no back end to ask, so three calls and three errors leave only two
        // requests.
        Assert.Equal(new RenderTexture?[] { target, null }, backend.PixelReads);
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
        RenderPipeline.Uninstall();
    }
}
