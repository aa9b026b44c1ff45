using System.Collections;
using System.Numerics;
using System.Text.Json;
using AssetBundles;
using Engine.Assets;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// Places test art from two JSON lists: <see cref="ModelPathCfg"/> maps model ids to asset paths
/// (`[{"Id": 1, "Path": "..."}]`), <see cref="ModelLightInfoCfg"/> lists placements
/// (`[{"modelId": 1, "pos": [x,y,z], "rotate": [x,y,z], "scale": [x,y,z], "lightInfo": [...]}]`). Each
/// model comes through the asset-bundle manager: the loader is awaited, its asset taken and the loader
/// handed back to its pool. A placement whose id is unknown is skipped; one whose loader or asset is
/// missing or whose arrays are short is logged and skipped, and the later ones still load. A list that
/// is not JSON stops the loading with the reader's error.
/// </summary>
[ScriptFacing]
public sealed class TestModelLoader : Behaviour
{
    public TextAsset? ModelPathCfg;
    public TextAsset? ModelLightInfoCfg;
    public float DelayLoad;
    public readonly SortedDictionary<uint, string> ModelIdList = new();
    public string SceneName = "";

    /// <summary>The models placed so far, in list order.</summary>
    public List<Node> Placed { get; } = new();

    /// <summary>Whether the loading routine has ended (all placed, or stopped by an error).</summary>
    public bool IsFinished { get; private set; }

    protected override void Start() => StartRoutine(StartLoadModels());

    private IEnumerator StartLoadModels()
    {
        try
        {
            if (DelayLoad > 0f) yield return new WaitForSeconds(DelayLoad);
            List<Placement>? placements;
            try
            {
                ReadModelPaths(ModelPathCfg?.Text ?? "[]", ModelIdList);
                placements = ReadPlacements(ModelLightInfoCfg?.Text ?? "[]", ModelIdList);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                EngineLog.LogError("TestModelLoader: the model lists cannot be read: " + e.Message);
                yield break;
            }
            foreach (var placement in placements)
            {
                var loader = AssetBundleManager.Instance.LoadAssetAsync(placement.Path, typeof(NodeTemplate));
                if (loader is null)
                {
                    EngineLog.LogError($"TestModelLoader: no loader for model {placement.Id} at \"{placement.Path}\"; skipped");
                    continue;
                }
                yield return loader;
                var asset = loader.asset;
                loader.Dispose();
                if (asset is not NodeTemplate template)
                {
                    EngineLog.LogError($"TestModelLoader: model {placement.Id} at \"{placement.Path}\" did not load; skipped");
                    continue;
                }
                Placed.Add(Place(template, placement));
            }
        }
        finally
        {
            IsFinished = true;
        }
    }

    private Node Place(NodeTemplate template, Placement placement)
    {
        var model = Node.Instantiate(template, Transform);
        model.Transform.Position = placement.Position;
        model.Transform.EulerAngles = placement.Rotation;
        model.Transform.LocalScale = placement.Scale;
        ModelLightInfo.Apply(model, placement.LightInfo, Engine.Rendering.SceneLightmaps.Count, KeepsOwnLightmap);
        return model;
    }

    internal sealed record Placement(uint Id, string Path, Vector3 Position, Vector3 Rotation, Vector3 Scale, List<LightMapData> LightInfo);

    /// <summary>Adds each id and path of the list; a repeated id logs "Error" and keeps the first path.</summary>
    internal static void ReadModelPaths(string json, IDictionary<uint, string> into)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (var element in doc.RootElement.EnumerateArray())
        {
            uint id = element.GetProperty("Id").GetUInt32();
            string path = element.GetProperty("Path").GetString() ?? "";
            if (!into.TryAdd(id, path)) EngineLog.LogError("Error");
        }
    }

    /// <summary>The placements of known models, in list order; an element with short arrays is logged and left out.</summary>
    internal static List<Placement> ReadPlacements(string json, IReadOnlyDictionary<uint, string> paths)
    {
        using var doc = JsonDocument.Parse(json);
        var result = new List<Placement>();
        int index = -1;
        foreach (var element in doc.RootElement.EnumerateArray())
        {
            index++;
            uint id = element.GetProperty("modelId").GetUInt32();
            if (!paths.TryGetValue(id, out var path)) continue;
            if (!TryVector(element, "pos", out var pos) || !TryVector(element, "rotate", out var rotate) || !TryVector(element, "scale", out var scale))
            {
                EngineLog.LogError($"TestModelLoader: placement {index} (model {id}) needs three numbers in \"pos\", \"rotate\" and \"scale\"; skipped");
                continue;
            }
            var light = element.TryGetProperty("lightInfo", out var info) && info.ValueKind == JsonValueKind.Array
                ? info.Deserialize<List<LightMapData>>() ?? new()
                : new List<LightMapData>();
            result.Add(new Placement(id, path, pos, rotate, scale, light));
        }
        return result;
    }

    private static bool TryVector(JsonElement element, string name, out Vector3 value)
    {
        value = default;
        if (!element.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() < 3) return false;
        value = new Vector3(array[0].GetSingle(), array[1].GetSingle(), array[2].GetSingle());
        return true;
    }

    // A renderer that borrows another's light data keeps it.
    private static bool KeepsOwnLightmap(Node node) => node.GetComponent<Framework.Render.StealLightmap>() is not null;
}
