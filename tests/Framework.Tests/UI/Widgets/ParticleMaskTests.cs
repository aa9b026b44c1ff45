/*
 * Checks how a UI rectangle is handed to particle shaders as four world-space bounds and a clip
 * keyword. UIParticleMask computes the bounds and writes them to the particle renderers below it,
 * while ParticleMask looks for such a mask from its own node and keeps it in m_Mask. Each test
 * hangs emitters under a rectangle, adds the mask components and steps the host once so that they
 * start. The results are then read from the renderer's own material or, with ShareMat, from the
 * shared one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Tests.UI;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>The masks that write their world rectangle into particle materials.</summary>
public sealed class ParticleMaskTests : UITest
{
    /// <summary>
    /// The order, minimum X and Y and then maximum X and Y, is shared by the expected arrays and by
    /// the slice that leaves out the last bound.
    /// </summary>
    private static readonly string[] s_bounds = ["_MaskMinX", "_MaskMinY", "_MaskMaxX", "_MaskMaxY"];

    /// <summary>
    /// The shader folder has to be registered before ClipMaterial can create its material by shader
    /// name.
    /// </summary>
    public ParticleMaskTests() =>
        ShaderFile.RegisterFolder(Path.Combine(Engine.Tests.Rendering.RepositoryContent.Folder, ShaderFile.Folder));

    /// <summary>A clip material with all four bounds, or without <paramref name="missing"/>.</summary>
    private static Material ClipMaterial(string? missing = null)
    {
        var material = Material.Create("Particles/MaskClip", "Clip")!;
        // 12345 marks a bound that nobody has written; a leftover marker shows that a mask left
        // the material alone.
        foreach (var name in s_bounds) if (name != missing) material.SetFloat(name, 12345f);
        return material;
    }

    private static ParticleSystemRenderer Emitter(string name, Transform parent, Material material)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent, false);
        node.AddComponent<ParticleSystem>();
        var renderer = node.AddComponent<ParticleSystemRenderer>();
        renderer.Material = material;
        return renderer;
    }

    /// <summary>
    /// NaN is the fallback for an absent property, and since it compares false with everything,
    /// Near never accepts it.
    /// </summary>
    private static float[] Bounds(Material material) => s_bounds.Select(n => material.GetFloat(n, float.NaN)).ToArray();

    /// <summary>
    /// The half extents are 100 and 50. A quarter turn swaps them, giving X 250 to 350 and Y 100 to
    /// 300. At 30 degrees the half width is 100 x 0.866 + 50 x 0.5 = 111.603 and the half height 50
    /// + 43.301 = 93.301. Mirroring swaps corners, so a fixed corner cannot stand for the minimum.
    /// </summary>
    [Theory]
    // A 200 x 100 mask centred at (300, 200): turned by 0, 90 and 180 degrees, or mirrored on either axis.
    [InlineData(0f, 1f, 1f, 200f, 150f, 400f, 250f)]
    [InlineData(90f, 1f, 1f, 250f, 100f, 350f, 300f)]
    [InlineData(180f, 1f, 1f, 200f, 150f, 400f, 250f)]
    [InlineData(0f, -1f, 1f, 200f, 150f, 400f, 250f)]
    [InlineData(0f, 1f, -1f, 200f, 150f, 400f, 250f)]
    [InlineData(30f, -1f, 1f, 188.397f, 106.699f, 411.603f, 293.301f)]
    public void The_mask_bounds_are_the_extremes_of_its_four_world_corners(float turn, float scaleX, float scaleY, float minX, float minY, float maxX, float maxY)
    {
        var rect = Rect("Mask", null, new Vector2(200, 100), new Vector2(300, 200));
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        rect.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        var material = ClipMaterial();
        var own = Emitter("Sparks", rect.Transform, material);
        var mask = rect.Node.AddComponent<UIParticleMask>();
        var parentMask = rect.Node.AddComponent<ParticleMask>();

        Host.Step();

        float[] expected = [minX, minY, maxX, maxY];
        Assert.Equal(expected, new[] { mask.MaskMinX, mask.MaskMinY, mask.MaskMaxX, mask.MaskMaxY }, new Near(0.01f));
        Assert.Equal(expected, Bounds(own.OwnMaterial!), new Near(0.01f));
        Assert.True(own.OwnMaterial!.IsKeywordEnabled("UI_Particle_Mask"));
        Assert.Same(mask, parentMask.m_Mask);
        // The shared material is left alone without ShareMat.
        Assert.All(Bounds(material), v => Assert.Equal(12345f, v));
    }

    [Fact]
    public void Off_at_start_writes_the_bounds_present_and_switches_the_clip_off_and_an_equal_value_changes_nothing()
    {
        var rect = Rect("Mask", null, new Vector2(100, 100));
        var shared = ClipMaterial(missing: "_MaskMaxY");
        // Switched on beforehand so that the mask, being off, has something to switch off.
        shared.EnableKeyword("UI_Particle_Mask");
        var a = Emitter("A", rect.Transform, shared);
        var b = Emitter("B", rect.Transform, shared);
        b.Node.SetActive(false);
        var mask = rect.Node.AddComponent<UIParticleMask>();
        mask.RenderOn = false;
        mask.ShareMat = true;

        Host.Step();

        Assert.False(a.HasOwnMaterial);
        // Only three bounds are compared: the material lacks _MaskMaxY, and the mask must not add
        // it.
        Assert.Equal([-50f, -50f, 50f], Bounds(shared)[..3]);
        Assert.False(shared.HasProperty("_MaskMaxY"));
        Assert.False(shared.IsKeywordEnabled("UI_Particle_Mask"));

        // The 7 is a probe. Setting RenderOn to the value it already has must not write, so the 7
        // survives; a real change writes all the bounds again and brings back -50.
        shared.SetFloat("_MaskMinX", 7f);
        mask.SetRenderOn(false);
        Assert.Equal(7f, shared.GetFloat("_MaskMinX"));
        mask.SetRenderOn(true);
        Assert.Equal(-50f, shared.GetFloat("_MaskMinX"));
        Assert.True(shared.IsKeywordEnabled("UI_Particle_Mask"));
    }

    [Fact]
    public void Particle_mask_without_a_rect_mask_above_leaves_materials_alone_and_scripts_run_its_start_step_again()
    {
        var root = Rect("Row", null, new Vector2(100, 40), new Vector2(10, 0));
        var holder = new Node("Fx");
        holder.Transform.SetParent(root.Transform, false);
        var material = ClipMaterial();
        var renderer = Emitter("Sparks", holder.Transform, material);
        var clip = holder.AddComponent<ParticleMask>();
        Host.Step();
        Assert.Null(clip.m_Mask);
        Assert.False(renderer.HasOwnMaterial);
        // The renderer is still collected although no mask was found, and it gets no material of
        // its own.
        Assert.Single(clip.m_RendererList);

        // Added after the start step has already run, so the mask is picked up only when Start is
        // called again.
        root.Node.AddComponent<RectMask>();
        using var vm = new LuaVm();
        ScriptBindings.RegisterAll(vm);
        // The script finds the node by its name, so "Fx" must match the holder created above.
        vm.DoString("""Host.Engine.Core.Node.Find("Fx"):GetComponent("ParticleMask"):Start()""");
        Assert.NotNull(clip.m_Mask);
        // The row is 100 x 40 and centred at (10, 0): X runs from 10 - 50 to 10 + 50, Y from -20
        // to 20.
        Assert.Equal([-40f, -20f, 60f, 20f], Bounds(renderer.OwnMaterial!));
        Assert.True(renderer.OwnMaterial!.IsKeywordEnabled("UI_Particle_Mask"));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
