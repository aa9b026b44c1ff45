using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// A UI panel in the top-right corner whose raw image shows a slowly turning model, drawn by a
/// camera of its own into a render texture that clears to transparent black, so the panel shows
/// through around the model. The model stands far below the world on the "Hidden" layer.
/// </summary>
public sealed class ModelPreview : Behaviour
{
    public const int PanelSize = 240;
    public static readonly Vector2 PanelOffset = new(480f, 200f);
    public static readonly Color PanelColor = new(0.1f, 0.35f, 0.4f, 1f);
    public static readonly Color ModelColor = new(0.9f, 0.15f, 0.6f);

    private RenderCameraTool? _tool;
    private Node? _model;

    public static void AddTo(Node root)
    {
        var canvas = Node.CreateUI("Model Preview Canvas");
        canvas.Transform.SetParent(root.Transform, keepWorldPose: false);
        canvas.AddComponent<Canvas>().SortingOrder = 5;
        canvas.AddComponent<ScreenScaler>();
        var panel = Node.CreateUI("Model Preview Panel");
        panel.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        panel.RectTransform!.SizeDelta = new Vector2(PanelSize);
        panel.RectTransform.AnchoredPosition = PanelOffset;
        panel.AddComponent<Image>().Color = PanelColor;
        var view = Node.CreateUI("Model Preview View");
        view.Transform.SetParent(panel.Transform, keepWorldPose: false);
        view.RectTransform!.SizeDelta = new Vector2(PanelSize);
        var raw = view.AddComponent<RawImage>();
        root.AddComponent<ModelPreview>().Show(root, raw);
    }

    private void Show(Node root, RawImage raw)
    {
        int hidden = Layers.NameToLayer("Hidden");
        var stage = new Node("Model Preview Stage") { Layer = hidden };
        stage.Transform.SetParent(root.Transform, keepWorldPose: false);
        stage.Transform.LocalPosition = new Vector3(0f, -50f, 0f);
        _model = SceneEffectsSample.Child(stage, "Preview Model", new Vector3(0f, 0.55f, 0f), PrimitiveShape.Cube, Material.Create("Custom/WorldLit", "Preview Model"), ModelColor);
        _model.Layer = hidden;
        _model.Transform.LocalScale = new Vector3(0.45f);
        var camera = RenderCameraTool.CreateCamera(CameraClearMode.Color, 1 << hidden);
        camera.Depth = -2f;
        _tool = RenderCameraTool.CreateRender(camera, raw, 256, 256, 24, RenderTextureFormat.Default);
        _tool.SetTarget(stage);
    }

    protected override void Update()
    {
        if (_model is { IsAlive: true } model) model.Transform.Rotate(new Vector3(0f, 30f * Time.DeltaTime, 0f));
    }

    protected override void OnDestroy() => _tool?.Destroy();
}
