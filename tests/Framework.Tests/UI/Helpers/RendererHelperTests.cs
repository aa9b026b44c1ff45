/*
 * Checks the helpers that change alpha, transparency, shadows, render queue and model occlusion
 * over a subtree, and the TweenRendererAlpha component that fades one. The constructor gives the
 * same shared material to a root, to its inactive child and to a bystander outside the subtree.
 * The first two must change through their own material instances. A value that turns up on the
 * shared material or the bystander means that a helper wrote too far.
 */
using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.UI.Helpers;

/// <summary>The renderer switches of the helpers and the renderer fade: own material instances of a node's subtree, inactive ones included.</summary>
public sealed class RendererHelperTests : FrameworkTest
{
    private readonly Material _shared;
    private readonly Node _root;
    private readonly MeshRenderer _rootRenderer;
    private readonly MeshRenderer _hiddenRenderer;
    private readonly MeshRenderer _bystander;

    public RendererHelperTests()
    {
        // Made here, not in field initialisers, which run before the base resets the engine.
        _shared = new Material(Shaders.Unlit, "shared");
        _root = new Node("Root");
        _rootRenderer = _root.AddComponent<MeshRenderer>();
        _rootRenderer.Material = _shared;
        var hidden = new Node("Hidden");
        hidden.Transform.SetParent(_root.Transform);
        _hiddenRenderer = hidden.AddComponent<MeshRenderer>();
        _hiddenRenderer.Material = _shared;
        // Switched off to show that the helpers reach inactive nodes too.
        hidden.SetActive(false);
        _bystander = new Node("Bystander").AddComponent<MeshRenderer>();
        _bystander.Material = _shared;
    }

    /// <summary>
    /// Evaluated again at each use, so it reads the instances as they are after the helper has run;
    /// before that a renderer may have none.
    /// </summary>
    private IEnumerable<Material> Own => new[] { _rootRenderer, _hiddenRenderer }.Select(r => r.OwnMaterial!);

    /// <summary>
    /// The border lies between the middle rows: 0.999 still counts as opaque, 0.998 does not.
    /// </summary>
    public static TheoryData<float, string> Alphas => new()
    {
        { 1f, "Opaque" },
        { 0.999f, "Opaque" },
        { 0.998f, "Transparent" },
        { 0f, "Transparent" },
    };

    [Theory]
    [MemberData(nameof(Alphas))]
    public void An_alpha_sets_the_cut_off_and_the_render_type_of_every_own_material_and_no_shared_one(float alpha, string type)
    {
        GameTool.SetGoAlpha(_root, alpha);

        foreach (var material in Own) Assert.Equal((alpha, type), (material.GetFloat("_Cutoff"), material.GetTag("RenderType")));
        Assert.False(_shared.HasProperty("_Cutoff"));
        Assert.False(_bystander.HasOwnMaterial);
    }

    [Fact]
    public void Transparency_queues_shadows_and_the_ui_model_occlusion()
    {
        // Making the subtree transparent also stops it casting shadows and sets the cut-off to
        // 0.5; undoing it restores shadows and a cut-off of 1.
        GameTool.SetTransparent(_root, true);
        Assert.All(Own, m => Assert.Equal(("Transparent", 0.5f), (m.GetTag("RenderType"), m.GetFloat("_Cutoff"))));
        Assert.False(_rootRenderer.CastShadows || _hiddenRenderer.CastShadows);
        GameTool.SetTransparent(_root, false);
        Assert.All(Own, m => Assert.Equal(("Opaque", 1f), (m.GetTag("RenderType"), m.GetFloat("_Cutoff"))));
        Assert.True(_rootRenderer.CastShadows && _hiddenRenderer.CastShadows);

        GameTool.CloseShadow(_root);
        Assert.False(_hiddenRenderer.CastShadows);
        GameTool.OpenShadow(null); // ignored
        GameTool.OpenShadow(_root);
        Assert.True(_hiddenRenderer.CastShadows);
        Assert.True(_bystander.CastShadows);

        GameTool.SetRenderQueue(_root, true, 3100);
        Assert.All(Own, m => Assert.Equal(3100, m.RenderQueue));
        // With false the number passed is ignored and the material goes back to the queue of its
        // shader.
        GameTool.SetRenderQueue(_root, false, 3100);
        Assert.All(Own, m => Assert.Equal(Shaders.Unlit.RenderQueue, m.RenderQueue));
        // Unlike the shadow switches, which ignore a null node, this one throws.
        Assert.Throws<ArgumentNullException>(() => GameTool.SetRenderQueue(null!, true, 1));

        // The property is put on the root's material alone: the helper must change it where it
        // exists and must not add it to the hidden one.
        _rootRenderer.OwnMaterial!.SetFloat("_AO_AlbedoUIModel", 1f);
        SceneNodeUtil.SetUIModelAO(_root, 0.3f);
        Assert.Equal(0.3f, _rootRenderer.OwnMaterial.GetFloat("_AO_AlbedoUIModel"));
        Assert.False(_hiddenRenderer.OwnMaterial!.HasProperty("_AO_AlbedoUIModel"));
    }

    [Fact]
    public void The_renderer_fade_gathers_by_its_switches_writes_own_instances_and_skips_destroyed_renderers()
    {
        // The root is off while the component is added and set up, so that the fade first comes
        // alive, and gathers its renderers, with these values in place.
        _root.SetActive(false);
        var fade = _root.AddComponent<TweenRendererAlpha>();
        (fade.Source, fade.Target, fade.Duration) = (1f, 1.5f, 1f);
        _root.SetActive(true);
        Assert.Equal([_rootRenderer], fade.ListGraphic);
        // Children alone are not enough, because the hidden one is inactive; it joins the list
        // once IncludeUnActive is set as well. Init gathers again after a switch has changed.
        fade.EffectChild = true;
        fade.Init();
        Assert.Equal([_rootRenderer], fade.ListGraphic);
        fade.IncludeUnActive = true;
        fade.Init();
        Assert.Equal([_rootRenderer, _hiddenRenderer], fade.ListGraphic);

        // Running values are clamped; the start of a reversed run writes the target as it stands.
        fade.Play();
        // 1.5 s of a fade of 1 s, so it has ended, and its target of 1.5 is written as 1.
        Host.Run(3, 0.5);
        Assert.Equal(1f, _hiddenRenderer.OwnMaterial!.GetFloat("_Cutoff"));
        fade.Reverse();
        // No frame has run since Reverse, so the unclamped 1.5 was written by that call itself.
        Assert.Equal(1.5f, _rootRenderer.OwnMaterial!.GetFloat("_Cutoff"));
        Assert.False(_shared.HasProperty("_Cutoff"));

        TweenUtil.SetRendererAlpha(fade, 0.2f, 0.6f);
        Assert.Equal((0.2f, 0.6f), (fade.Source, fade.Target));
        // The list was gathered while this renderer existed and Init is not called again, so the
        // fade meets a destroyed entry and must go on to the root's.
        EngineObject.DestroyImmediate(_hiddenRenderer.Node);
        fade.Play();
        Host.Run(6, 0.25);
        Assert.Equal(0.6f, _rootRenderer.OwnMaterial.GetFloat("_Cutoff"), 4);
        Assert.Empty(Log.OfType(LogType.Exception));
    }
}
