/*
 * Checks the planar mirror: its matrix maths, its hidden camera and the textures it borrows. The
 * static functions of MirrorReflection are tested with values worked out by hand, the component by
 * adding it to a water plane and playing frames with Host.Step. In each frame the mirror renders
 * the scene from the reflected main camera into a pooled texture, which the water material then
 * reads. The constructor builds the shared scene but leaves the mirror out, so each component test
 * adds it with AddMirror.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Render;

namespace Framework.Tests.Render;

public class MirrorReflectionTests : FrameworkTest
{
    private readonly NullRenderBackend _backend = new();
    private readonly Camera _main;
    private readonly Node _water;
    private readonly Material _surface;

    /// <summary>
    /// The camera stands 4 above the water and looks down on it, because the mirror skips its work
    /// when the viewer is below the surface. The clear colour is an unusual one so that a copy of
    /// it on the reflection camera can be recognised.
    /// </summary>
    public MirrorReflectionTests()
    {
        RenderPipeline.Install(_backend);
        var eye = new Node("main") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 4, -10);
        eye.Transform.EulerAngles = new Vector3(20, 0, 0);
        _main = eye.AddComponent<Camera>();
        _main.ClearColor = new Color(0.1f, 0.2f, 0.3f);
        _water = new Node("water");
        _water.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Plane);
        _surface = new Material(Shaders.Unlit, "Water");
        _water.AddComponent<MeshRenderer>().Material = _surface;
        var box = new Node("box");
        box.Transform.Position = new Vector3(0, 1, 0);
        box.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
        box.AddComponent<MeshRenderer>().Material = new Material(Shaders.Unlit, "Box");
    }

    public override void Dispose()
    {
        RenderPipeline.Uninstall();
        base.Dispose();
    }

    /// <summary>
    /// A plane is given as its unit normal and a distance w, with n · p + w = 0 on the plane. For
    /// (0, 1, 0, -2) that is y = 2, so height 5 goes to -1. For the tilted one, (1, 0, 0) moves by
    /// 2 · 0.6 along the normal and gives (0.28, -0.96, 0).
    /// </summary>
    public static TheoryData<Vector4, Vector3, Vector3> ReflectionCases => new()
    {
        { new Vector4(0, 1, 0, 0), new Vector3(1, 5, 3), new Vector3(1, -5, 3) },
        { new Vector4(0, 1, 0, -2), new Vector3(1, 5, 3), new Vector3(1, -1, 3) },
        { new Vector4(1, 0, 0, 0), new Vector3(3, 4, 5), new Vector3(-3, 4, 5) },
        { new Vector4(0.6f, 0.8f, 0, 0), new Vector3(1, 0, 0), new Vector3(0.28f, -0.96f, 0) },
    };

    [Theory]
    [MemberData(nameof(ReflectionCases))]
    public void Reflection_matrix_mirrors_points_through_the_plane(Vector4 plane, Vector3 point, Vector3 mirrored)
    {
        var r = MirrorReflection.CalculateReflectionMatrix(plane);
        var got = Vector3.Transform(point, r);
        Assert.True(Vector3.Distance(mirrored, got) < 1e-5f, $"{got}");
        Assert.True(Vector3.Distance(point, Vector3.Transform(got, r)) < 1e-5f, "reflecting twice gives the point back");
    }

    /// <summary>
    /// The oblique matrix replaces only the depth column, so M11 and M34 must stay as they were.
    /// Depth then runs from -1 on the clip plane to 1 at the far plane along the axis.
    /// </summary>
    [Fact]
    public void Oblique_projection_moves_the_near_plane_onto_the_clip_plane()
    {
        // 90 degrees, square, near 1, far 101; the clip plane z = 2 in camera space, facing the view.
        var camera = new Node("lens").AddComponent<Camera>();
        (camera.FieldOfView, camera.NearPlane, camera.FarPlane) = (90f, 1f, 101f);
        // A square target makes the aspect ratio 1, so the numbers do not depend on the screen.
        camera.TargetTexture = new RenderTexture(64, 64);
        var projection = camera.ProjectionMatrix;
        var oblique = MirrorReflection.CalculateObliqueMatrix(projection, new Vector4(0, 0, 1, -2))!.Value;

        // Worked by hand: q = (0, 0, 1, 1/101), dot(clip, q) = 99/101, c = clip * 202/99.
        Assert.Equal(103f / 99f, oblique.M33, 5);
        Assert.Equal(-404f / 99f, oblique.M43, 4);
        Assert.Equal(projection.M11, oblique.M11);
        Assert.Equal(projection.M34, oblique.M34);
        // Projects a point and divides by w. At z = 2 this gives (2 · 103 - 404) / 99 / 2 = -1,
        // and at z = 101 it gives 9999 / 9999 = 1.
        float Depth(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), oblique);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Depth(new Vector3(0.5f, -0.5f, 2f)), 4);
        Assert.Equal(1f, Depth(new Vector3(0, 0, 101f)), 3);
        Assert.True(Depth(new Vector3(0, 0, 1.5f)) < -1f, "in front of the clip plane is clipped");
        Assert.InRange(Depth(new Vector3(0, 0, 10f)), -1f, 1f);
    }

    /// <summary>
    /// Both planes make the dot product with q zero, which the scale divides by: the first has no
    /// normal, the second lies at z = 101, giving 1 - 101/101 = 0. The answer is null, so callers
    /// must be ready for no matrix.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, -101f)]
    public void Oblique_projection_refuses_a_plane_that_divides_by_zero(float x, float y, float z, float w)
    {
        var camera = new Node("lens").AddComponent<Camera>();
        (camera.FieldOfView, camera.NearPlane, camera.FarPlane) = (90f, 1f, 101f);
        camera.TargetTexture = new RenderTexture(64, 64);
        Assert.Null(MirrorReflection.CalculateObliqueMatrix(camera.ProjectionMatrix, new Vector4(x, y, z, w)));
    }

    /// <summary>
    /// The offset lifts the plane to y = 0.07, which is -2.93 seen from a camera at height 3, so w
    /// is 2.93.
    /// </summary>
    [Fact]
    public void Camera_space_plane_faces_the_kept_side()
    {
        var view = Matrix4x4.CreateTranslation(0, -3, 0); // a camera at y = 3 looking along +z
        var plane = MirrorReflection.CameraSpacePlane(view, Vector3.Zero, Vector3.UnitY, 1f, 0.07f);
        Assert.Equal(new Vector4(0, 1, 0, 3f - 0.07f), plane);
        // A zero normal must give zeros and not NaN. W is blanked because only the direction
        // matters here.
        Assert.Equal(Vector4.Zero, MirrorReflection.CameraSpacePlane(view, Vector3.Zero, Vector3.Zero, 1f, 0.07f) with { W = 0 });
    }

    private MirrorReflection AddMirror() => _water.AddComponent<MirrorReflection>();

    /// <summary>
    /// Counts the passes of the latest frame only; the recorded list does not grow from frame to
    /// frame, as the loop below relies on.
    /// </summary>
    private int PassesOf(Camera camera) => _backend.Passes.Count(p => p.Camera == camera);

    /// <summary>
    /// Several frames are played to catch a reflection that is rendered twice or only now and then.
    /// It has to come first in the frame, since the main camera samples its texture.
    /// </summary>
    [Fact]
    public void The_reflection_camera_renders_once_a_frame_before_the_screen_camera()
    {
        var mirror = AddMirror();
        var reflection = mirror.reflectionCamera!;
        int begins = 0;
        // Counts over all frames, unlike the pass list, so it must equal the frame number.
        RenderPipeline.BeginCameraRendering += c => { if (c == reflection) begins++; };
        for (int frame = 1; frame <= 4; frame++)
        {
            Host.Step();
            Assert.Equal(1, PassesOf(reflection));
            Assert.Equal(1, PassesOf(_main));
            Assert.Equal(frame, begins);
            Assert.Same(reflection, _backend.Passes[0].Camera);
        }
        Assert.Empty(Log.OfType(LogType.Error));
        Assert.Same(mirror.m_ReflectionTexture, _surface.GetTexture("_ReflectionTex"));
        Assert.Same(mirror.m_ReflectionTexture, _backend.Passes[0].FinalTarget);
        // Mirroring flips the winding of triangles, and this switch is global; if it stayed on,
        // later cameras would cull the wrong faces.
        Assert.False(RenderPipeline.InvertCulling);
        // Mirrored through the plane pushed up by the clip offset: 4 above it becomes 4 below it.
        var drawn = _backend.Passes[0];
        Assert.True(Matrix4x4.Invert(drawn.View, out var cameraToWorld));
        Assert.Equal(2 * 0.07f - 4f, cameraToWorld.Translation.Y, 3);
        Assert.False(float.IsNaN(drawn.Projection.M33));
        Assert.Equal(_main.ClearColor, reflection.ClearColor);
    }

    /// <summary>
    /// At y = -1 there is nothing to reflect, so no pass runs, but the old texture stays bound and
    /// the projection stays finite. Once the camera is back above, rendering resumes without
    /// re-enabling the mirror.
    /// </summary>
    [Fact]
    public void A_main_camera_below_the_mirror_skips_the_frame_and_keeps_the_texture()
    {
        var mirror = AddMirror();
        Host.Step();
        var texture = mirror.m_ReflectionTexture;
        var reflection = mirror.reflectionCamera!;
        _main.Transform.Position = new Vector3(0, -1, -10);
        Host.Step();
        Assert.Equal(0, PassesOf(reflection));
        Assert.Equal(1, PassesOf(_main));
        Assert.Same(texture, mirror.m_ReflectionTexture);
        Assert.False(float.IsNaN(reflection.ProjectionMatrix.M33));
        _main.Transform.Position = new Vector3(0, 4, -10);
        Host.Step();
        Assert.Equal(1, PassesOf(reflection));
    }

    /// <summary>
    /// A new size must hand back the old texture before or after taking the new one, so one stays
    /// lent. An invalid size keeps the last good texture and is reported once, though two frames
    /// pass.
    /// </summary>
    [Fact]
    public void Textures_come_from_the_pool_and_go_back_to_it()
    {
        var mirror = AddMirror();
        Host.Step();
        Assert.Equal(1, RenderTexturePool.LentCount);
        var first = mirror.m_ReflectionTexture!;
        Assert.Equal((1024, 16), (first.Width, first.DepthBits));
        mirror.m_TextureSize = 256;
        Host.Step();
        Assert.Equal(1, RenderTexturePool.LentCount);
        Assert.Equal(256, mirror.m_ReflectionTexture!.Width);

        mirror.m_TextureSize = 0;
        Host.Step();
        Host.Step();
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("texture size 0"));
        Assert.Equal(256, mirror.m_ReflectionTexture!.Width);

        // No frame follows this change, so the mirror still holds the texture of 256. Disabling
        // must return the one it holds, whatever size is set by now.
        mirror.m_TextureSize = 128;
        mirror.Enabled = false;
        Assert.Equal(0, RenderTexturePool.LentCount);
        Assert.Null(mirror.m_ReflectionTexture);
    }

    /// <summary>
    /// The frames between the switches give delayed destruction time to finish. A camera left over
    /// from the first enable would appear twice in the list and render a second time.
    /// </summary>
    [Fact]
    public void Enable_disable_enable_leaves_one_hidden_camera_node()
    {
        var mirror = AddMirror();
        Host.Step();
        mirror.Enabled = false;
        Host.Step();
        mirror.Enabled = true;
        Host.Step();
        Assert.Single(Camera.AllCameras, c => c.Node.Name.StartsWith("Mirror Refl Camera id"));
        Assert.Equal(1, PassesOf(mirror.reflectionCamera!));
    }

    /// <summary>
    /// The first frame has the fade off and must ask for no depth texture and draw no quad. The
    /// second turns on fade and blur, and the copy must go into the mirror's own depth texture.
    /// </summary>
    [Fact]
    public void The_depth_fade_copies_depth_through_a_full_screen_quad_only_when_asked()
    {
        var mirror = AddMirror();
        Host.Step();
        Assert.False(mirror.reflectionCamera!.DepthTextureRequested);
        Assert.Null(_surface.GetTexture("_ReflectionDepthTex"));
        Assert.Empty(_backend.QuadDraws);

        var copy = new Material(Shaders.Unlit, "CopyDepth");
        (mirror.m_FadeDepth, mirror.m_matCopyDepth, mirror.m_MirrorBlurOn) = (true, copy, true);
        Host.Step();
        var draw = Assert.Single(_backend.QuadDraws);
        Assert.Same(copy, draw.Material);
        Assert.Same(mirror.m_ReflectionDepthTexture, draw.Target);
        Assert.Equal(8, draw.Corners.Length);
        Assert.All(draw.Corners, c => Assert.Equal(1f, c.Z));
        Assert.Equal(new Vector3(-1, -1, 1), draw.Corners[0]);
        Assert.Equal(new Vector3(-1, -1, 1), draw.Corners[7]);
        Assert.Same(mirror.m_ReflectionDepthTexture, _surface.GetTexture("_ReflectionDepthTex"));
        Assert.True(_surface.IsKeywordEnabled("_MirrorFadeDepthOn"));
        Assert.True(_surface.IsKeywordEnabled("_MirrorBlurOn"));
        // The copy has to put the active target back, or later drawing would land in the depth
        // texture.
        Assert.Null(RenderTexture.Active);

        // The depth copy outlives a disable and goes back when the component is destroyed.
        mirror.Enabled = false;
        // The colour texture has gone back by now, so the one still lent is the depth copy.
        Assert.Equal(1, RenderTexturePool.LentCount);
        Engine.Core.EngineObject.Destroy(mirror);
        // Destroying takes effect while a frame runs, so the pool is checked only after this step.
        Host.Step();
        Assert.Equal(0, RenderTexturePool.LentCount);
    }
}
