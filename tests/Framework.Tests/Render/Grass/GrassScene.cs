/*
 * Builds the smallest grass setup the tests need, without loading a scene file. The constructor
 * makes the terrain, its brush templates and an inactive data node; Place then adds instances
 * under a brush's parent, and BakeAndEnable comes last, since instances placed later are not in
 * the bake. The index into the shaders array is the brush number everywhere: in Parents,
 * Materials, the terrain's prototypes and the baked data.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Render;

namespace Framework.Tests.Render.Grass;

/// <summary>A terrain, one brush template and parent per brush, and the baked "GrassData" node, built in code.</summary>
internal sealed class GrassScene
{
    public const string Vertex = "#version 330\nvoid main(){}";
    public readonly Terrain Terrain;
    public readonly Transform[] Parents;
    public readonly Material[] Materials;
    public readonly TerrainMesh Data;

    /// <param name="shaders">Per brush, the shader name of its material.</param>
    public GrassScene(float width, float length, params string[] shaders)
    {
        Terrain = new Node("Terrain").AddComponent<Terrain>();
        Terrain.Size = new Vector3(width, 10, length);
        Parents = new Transform[shaders.Length];
        Materials = new Material[shaders.Length];
        Terrain.TreePrototypes = new NodeTemplate?[shaders.Length];
        for (int b = 0; b < shaders.Length; b++)
        {
            // Registered only once, as brushes may share a shader name and a shader may already be
            // known.
            if (Shaders.Find(shaders[b]) is null) Shaders.Register(new Shader(shaders[b], Vertex, Vertex));
            var shader = Shaders.Find(shaders[b])!;
            Materials[b] = new Material(shader, "brush" + b);
            var template = NodeTemplate.Parse("""{ "name": "Blade", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" } ] }""", "Blade" + b);
            template.Root.GetComponent<MeshFilter>()!.Mesh = Primitives.Shared(PrimitiveShape.Quad);
            template.Root.GetComponent<MeshRenderer>()!.Material = Materials[b];
            Terrain.TreePrototypes[b] = template;
            Parents[b] = new Node("Brush" + b).Transform;
        }
        var node = new Node("Grass");
        // Switched off before the component is added, so that TerrainMesh is not enabled while it
        // has no baked data.
        node.SetActive(false);
        Data = node.AddComponent<TerrainMesh>();
        Data.grassParTrans = Parents.Cast<Transform?>().ToArray();
    }

    public Transform Place(int brush, Vector3 position, float height = 1f)
    {
        // Named before it is attached, so the child count is its index from 0; error messages are
        // checked against this name.
        var child = new Node($"b{brush}-{Parents[brush].ChildCount}").Transform;
        child.Parent = Parents[brush];
        child.Position = position;
        child.LocalScale = new Vector3(1, height, 1);
        return child;
    }

    /// <summary>Bakes and then enables the data node, as a loaded scene would be.</summary>
    public TerrainMesh BakeAndEnable()
    {
        Data.GetTerrainMesh();
        Data.Node.SetActive(true);
        return Data;
    }
}
