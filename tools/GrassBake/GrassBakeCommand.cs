using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Framework.Render;

namespace GrassBake;

/// <summary>
/// Bakes the grass of a scene or template as the editor step would: loads it from a content folder, places
/// the painted instances under each brush's parent (the stand-in for painting on the terrain: a
/// seeded scatter over a rectangle), runs the bake of the "GrassData" node and stores that
/// component's fields back into the file. The placed instances themselves are not stored.
/// </summary>
public static class GrassBakeCommand
{
    /// <summary>One brush's painting: COUNT instances in the rectangle, heights between the two values.</summary>
    public readonly record struct Paint(int Brush, int Count, Vector2 Min, Vector2 Max, float MinHeight, float MaxHeight)
    {
        /// <summary>"BRUSH,COUNT,X0,Z0,X1,Z1,MINH,MAXH".</summary>
        public static Paint Parse(string text)
        {
            var n = text.Split(',');
            if (n.Length != 8) throw new FormatException($"a paint is BRUSH,COUNT,X0,Z0,X1,Z1,MINH,MAXH, not \"{text}\"");
            float F(int i) => float.Parse(n[i], CultureInfo.InvariantCulture);
            return new Paint(int.Parse(n[0], CultureInfo.InvariantCulture), int.Parse(n[1], CultureInfo.InvariantCulture),
                new Vector2(F(2), F(3)), new Vector2(F(4), F(5)), F(6), F(7));
        }
    }

    /// <summary>
    /// Bakes <paramref name="target"/> of <paramref name="contentFolder"/>: "scenes/Name" (a scene file)
    /// or "templates/Name" (a template file, instantiated to bake); false when the file, its grass node
    /// or the bake failed (all logged).
    /// </summary>
    public static bool Run(string contentFolder, string target, IReadOnlyList<Paint> paints)
    {
        bool template = target.StartsWith(ContentAssets.TemplatesFolder + "/", StringComparison.Ordinal);
        var file = Path.Combine(contentFolder, target + (template ? NodeTemplate.FileSuffix : ".scene.json"));
        if (!File.Exists(file))
        {
            EngineLog.LogError($"GrassBake: no scene or template file \"{file}\"");
            return false;
        }
        using var errors = new LogCapture();
        var host = new HeadlessHost();
        Scenes.AddFolder(Path.Combine(contentFolder, "scenes"));
        AssetResolvers.Register(new ContentAssets(contentFolder).Resolve);
        ShaderFile.RegisterFolder(Path.Combine(contentFolder, ShaderFile.Folder));
        Node? root = null;
        if (template)
        {
            if (NodeTemplate.Load(file) is not { } loaded) return false;
            root = Node.Instantiate(loaded);
        }
        else
        {
            var load = Scenes.LoadScene(Path.GetFileName(target));
            host.RunUntil(() => load.IsDone, maxFrames: 10);
        }
        var data = Node.FindWithTag(TerrainMesh.GrassDataTag)?.GetComponent<TerrainMesh>();
        if (data is null)
        {
            EngineLog.LogError($"GrassBake: \"{target}\" has no active node tagged \"{TerrainMesh.GrassDataTag}\" with a TerrainMesh");
            return false;
        }
        foreach (var paint in paints) Place(data, paint);
        int before = errors.OfType(LogType.Error).Count();
        data.GetTerrainMesh();
        if (errors.OfType(LogType.Error).Count() > before) return false;
        return SceneWriter.StoreComponent(file, SceneWriter.PathOf(data.Node, root), data, root);
    }

    private static void Place(TerrainMesh data, Paint paint)
    {
        if (paint.Brush < 0 || paint.Brush >= data.grassParTrans.Length || data.grassParTrans[paint.Brush] is not { } parent)
        {
            EngineLog.LogError($"GrassBake: brush {paint.Brush} has no parent node to paint under");
            return;
        }
        var random = new Random(1000 + paint.Brush);
        for (int i = 0; i < paint.Count; i++)
        {
            float height = paint.MinHeight + (paint.MaxHeight - paint.MinHeight) * random.NextSingle();
            var blade = new Node($"{parent.Node.Name} {i}").Transform;
            blade.Parent = parent;
            blade.Position = new Vector3(
                paint.Min.X + (paint.Max.X - paint.Min.X) * random.NextSingle(),
                height / 2f,
                paint.Min.Y + (paint.Max.Y - paint.Min.Y) * random.NextSingle());
            blade.Rotation = Rotations.FromEuler(0f, 360f * random.NextSingle(), 0f);
            blade.LocalScale = new Vector3(paint.Brush == 0 ? 0.08f : 0.15f, height, paint.Brush == 0 ? 1f : 0.15f);
        }
    }
}
