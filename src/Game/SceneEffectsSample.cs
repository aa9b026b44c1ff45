using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Framework.Render;

namespace Game;

/// <summary>
/// The scene effects of the sample world, added when "World" (or the test scene "SceneEffects")
/// loads: a pool of water mirroring an orange pillar behind it, and a UI panel in the top-right
/// corner showing a slowly turning model through its own camera. In "World" also an arrow over the
/// unit that always points north; in "Walk" a decal zone across the walk path and the same arrow.
/// <c>--mirror off</c> starts with the mirror switched off (plain water), for pixel checks.
/// </summary>
public static class SceneEffectsSample
{
    public const string MirrorOption = "mirror";
    public const string TestScene = "SceneEffects";
    public const string WalkScene = "Walk";
    public static readonly Vector3 WaterCentre = new(0f, 0.02f, -4f);
    public static readonly Color WaterColor = new(0.08f, 0.25f, 0.45f);
    public static readonly Color PillarColor = new(1f, 0.55f, 0.1f);
    private static readonly Vector3 PillarCentre = new(0f, 0.75f, -2.5f);

    internal static bool MirrorOn = true;

    public static void Install(CommandLineOptions options)
    {
        if (options.GetString(MirrorOption) is { } mirror) MirrorOn = mirror != "off";
        Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == WalkScene)
            {
                // Across the walk path: every way from the player's start round the middle wall crosses it.
                var walk = new Node("Scene Effects Sample").AddComponent<UnitEffects>();
                (walk.UnitPath, walk.ZoneCentre, walk.ZoneSize) = ("Player", new Vector3(-5f, 1f, 0f), new Vector3(2f, 2f, 8f));
                return;
            }
            if (scene.Name != ScreenEffectKeys.WorldScene && scene.Name != TestScene) return;
            var root = new Node("Scene Effects Sample");
            // In the world the pool stands beside the unit's start, not on it.
            AddMirrorPool(root, scene.Name == TestScene ? Vector3.Zero : new Vector3(1.4f, 0f, -0.4f));
            ModelPreview.AddTo(root);
            if (scene.Name == ScreenEffectKeys.WorldScene) root.AddComponent<UnitEffects>();
        };
    }

    private static void AddMirrorPool(Node root, Vector3 offset)
    {
        var surface = Material.Create("World/Mirror", "Mirror Water");
        // Until the mirror draws (or when it is off) the water shows no reflection: a transparent pixel.
        surface?.SetTexture("_ReflectionTex", new Texture2D(1, 1, "No reflection"));
        var water = Child(root, "Mirror Water", offset + WaterCentre, PrimitiveShape.Plane, surface, WaterColor);
        water.Layer = Layers.NameToLayer("Water");
        water.Transform.LocalScale = new Vector3(0.25f, 1f, 0.2f);
        var mirror = water.AddComponent<MirrorReflection>();
        mirror.m_TextureSize = 512;
        mirror.m_ReflectLayers = Layers.Everything & ~Layers.GetMask("Water", "UI", "Hidden");
        mirror.Enabled = MirrorOn;
        var pillar = Child(root, "Mirror Pillar", offset + PillarCentre, PrimitiveShape.Cube, Material.Create("Custom/WorldLit", "Pillar"), PillarColor);
        pillar.Transform.LocalScale = new Vector3(0.6f, 1.5f, 0.6f);
        root.AddComponent<MirrorProbe>().Offset = offset;
    }

    internal static Node Child(Node parent, string name, Vector3 position, PrimitiveShape shape, Material? material, Color color)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, keepWorldPose: false);
        node.Transform.LocalPosition = position;
        node.AddComponent<MeshFilter>().Mesh = Primitives.Shared(shape);
        if (material is not null) material.Color = color;
        node.AddComponent<MeshRenderer>().Material = material;
        return node;
    }

    /// <summary>Where on the screen the pillar's reflection shows: the ray to its mirrored centre meets the water there.</summary>
    internal static Vector3 ReflectionScreenPoint(Camera camera, Vector3 offset)
    {
        var eye = camera.Transform.Position;
        var mirrored = offset + PillarCentre with { Y = 2f * WaterCentre.Y - PillarCentre.Y };
        float t = (eye.Y - WaterCentre.Y) / (eye.Y - mirrored.Y);
        return camera.WorldToScreenPoint(eye + (mirrored - eye) * t);
    }

    /// <summary>Logs, at quit, the screen points of the reflection and of open water, for unattended pixel checks.</summary>
    private sealed class MirrorProbe : Behaviour
    {
        public Vector3 Offset;

        protected override void OnApplicationQuit()
        {
            if (Camera.Main is not { } camera) return;
            var reflection = ReflectionScreenPoint(camera, Offset);
            var open = camera.WorldToScreenPoint(Offset + WaterCentre + new Vector3(1.0f, 0f, -0.6f));
            EngineLog.Log(FormattableString.Invariant($"SceneEffectsSample: reflection at {reflection.X:0},{reflection.Y:0}; open water at {open.X:0},{open.Y:0}"));
        }
    }
}
