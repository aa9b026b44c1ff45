namespace Engine.Core;

/// <summary>
/// Loaded scenes, scene loading and nodes kept across loads. Scene files are JSON, found by name in
/// registered folders ("{name}.scene.json") or registered sources. A load, whether asked for with
/// <see cref="LoadScene"/> or <see cref="LoadSceneAsync"/>, completes in a frame's scene-load phase:
/// a single load first destroys every node not kept across loads, then builds the new scene,
/// activates it and raises <see cref="SceneLoaded"/>.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Scenes
{
    public const string SceneFileSuffix = ".scene.json";
    public const string KeepAliveSceneName = "KeepAcrossLoads";

    private static readonly List<Scene> s_loaded = new();
    private static readonly List<SceneLoadOperation> s_pending = new();
    private static readonly List<string> s_folders = new();
    private static readonly Dictionary<string, Func<string>> s_sources = new(StringComparer.Ordinal);
    private static readonly Dictionary<SceneLoadOperation, int> s_asyncStartFrame = new();
    private static Scene? s_keepAlive;
    private static Scene? s_active;

    /// <summary>Raised after a scene has been loaded and its nodes activated.</summary>
    public static event Action<Scene, bool>? SceneLoaded;

    /// <summary>The loaded scenes in load order; the keep-alive scene comes last once it exists.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;

    /// <summary>The scene new nodes are created in.</summary>
    public static Scene ActiveScene => s_active ?? CreateStartupScene();

    internal static Scene SceneForNewNodes => ActiveScene;

    /// <summary>Looks for scene files named "{name}.scene.json" in this folder. Host set-up: scripts load scenes by name only.</summary>
    [Engine.Scripting.ScriptHidden]
    public static void AddFolder(string folder)
    {
        if (!s_folders.Contains(folder)) s_folders.Add(folder);
    }

    /// <summary>Registers a scene by name whose JSON text comes from <paramref name="source"/>.</summary>
    public static void Register(string name, Func<string> source) => s_sources[name] = source;

    // Scenes held by loaded bundles, by scene name; read from the asynchronous loader's thread too, hence the lock.
    private static readonly Dictionary<string, (object Bundle, byte[] Text)> s_bundleScenes = new(StringComparer.Ordinal);

    /// <summary>A loaded bundle offers a scene file ("{name}.scene.json"); loading the scene by name reads it from there until the bundle is unloaded.</summary>
    internal static void AddBundleScene(object bundle, string assetName, byte[] text)
    {
        var fileName = System.IO.Path.GetFileName(assetName);
        var name = fileName[..^SceneFileSuffix.Length];
        lock (s_bundleScenes) s_bundleScenes[name] = (bundle, text);
    }

    /// <summary>Forgets the scenes of a bundle that is unloaded.</summary>
    internal static void RemoveBundleScenes(object bundle)
    {
        lock (s_bundleScenes)
            foreach (var name in s_bundleScenes.Where(pair => ReferenceEquals(pair.Value.Bundle, bundle)).Select(pair => pair.Key).ToList())
                s_bundleScenes.Remove(name);
    }

    public static bool Exists(string name) => FindSource(name) is not null;

    /// <summary>
    /// Marks a root node to survive scene loads: it moves to the keep-alive scene. A child node
    /// cannot be kept on its own; a warning is logged and nothing changes.
    /// </summary>
    public static void KeepAcrossLoads(Node node)
    {
        if (node.IsDestroyed || node.IsPrototype) return;
        if (node.Transform.Parent is not null)
        {
            EngineLog.LogWarning($"KeepAcrossLoads: \"{node.Name}\" is not a root node; only root nodes can be kept across scene loads");
            return;
        }
        var keep = KeepAliveScene;
        if (node.Scene == keep) return;
        node.Scene?.RemoveRoot(node);
        keep.AddRoot(node);
    }

    public static Scene KeepAliveScene
    {
        get
        {
            if (s_keepAlive is null)
            {
                s_keepAlive = new Scene(KeepAliveSceneName, isKeepAlive: true) { IsLoaded = true };
                s_loaded.Add(s_keepAlive);
            }
            return s_keepAlive;
        }
    }

    public static Scene? GetScene(string name) => s_loaded.FirstOrDefault(s => s.Name == name && !s.IsKeepAlive);

    /// <summary>Asks for a scene load that completes in this frame's scene-load phase (or the next frame's, when asked later).</summary>
    public static SceneLoadOperation LoadScene(string name, bool additive = false)
    {
        var op = new SceneLoadOperation(name ?? "", additive);
        op.Reading = Task.FromResult(ReadScene(op.SceneName));
        op.Progress = 0.9f;
        s_pending.Add(op);
        return op;
    }

    /// <summary>Starts reading a scene in the background; it completes in a later frame's scene-load phase.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, bool additive = false)
    {
        var op = new SceneLoadOperation(name ?? "", additive);
        var sceneName = op.SceneName;
        op.Reading = Task.Run(() => ReadScene(sceneName));
        s_pending.Add(op);
        s_asyncStartFrame[op] = Time.FrameCount;
        return op;
    }

    /// <summary>Reads and parses a scene file; safe on any thread. Null (and a logged error) when it cannot.</summary>
    private static SceneData? ReadScene(string name)
    {
        var source = FindSource(name);
        if (source is null)
        {
            EngineLog.LogError($"Scene '{name}' couldn't be loaded: it is not in any scene folder or source");
            return null;
        }
        try
        {
            return SceneReader.Parse(source(), name);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"Scene '{name}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    private static Func<string>? FindSource(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_sources.TryGetValue(name, out var src)) return src;
        lock (s_bundleScenes)
            if (s_bundleScenes.TryGetValue(name, out var held))
            {
                var text = held.Text;
                return () => Assets.TextAsset.DecodeUtf8(text);
            }
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return null;
        foreach (var folder in s_folders)
        {
            var path = System.IO.Path.Combine(folder, name + SceneFileSuffix);
            if (File.Exists(path)) return () => File.ReadAllText(path);
        }
        return null;
    }

    /// <summary>The scene-load phase: completes every load whose file has been read.</summary>
    internal static void CompletePendingLoads()
    {
        for (int i = 0; i < s_pending.Count; i++)
        {
            var op = s_pending[i];
            if (op.Reading is not { IsCompleted: true }) { op.Progress = Math.Max(op.Progress, 0.1f); continue; }
            if (s_asyncStartFrame.TryGetValue(op, out int started) && started >= Time.FrameCount) { op.Progress = 0.9f; continue; }
            s_pending.RemoveAt(i--);
            s_asyncStartFrame.Remove(op);
            Finish(op);
        }
    }

    private static void Finish(SceneLoadOperation op)
    {
        var data = op.Reading!.IsCompletedSuccessfully ? op.Reading.Result : null;
        if (data is null)
        {
            op.Failed = true;
            op.Complete();
            return;
        }
        if (!op.Additive)
        {
            foreach (var s in s_loaded.ToArray())
            {
                if (s.IsKeepAlive) continue;
                s.DestroyAll();
                s.IsLoaded = false;
                s_loaded.Remove(s);
            }
        }
        var scene = new Scene(op.SceneName);
        InsertLoaded(scene);
        try
        {
            SceneReader.Build(data, scene);
        }
        catch (Exception e)
        {
            EngineLog.LogError($"Scene '{op.SceneName}' couldn't be built: {e.Message}");
        }
        if (!op.Additive || s_active is null || !s_active.IsLoaded) s_active = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        op.Scene = scene;
        var handlers = SceneLoaded;
        if (handlers is not null)
        {
            foreach (var d in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    d(scene, op.Additive);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
        op.Complete();
    }

    private static void InsertLoaded(Scene scene)
    {
        // Keep the keep-alive scene last.
        int at = s_keepAlive is not null ? s_loaded.IndexOf(s_keepAlive) : -1;
        if (at < 0) s_loaded.Add(scene);
        else s_loaded.Insert(at, scene);
    }

    /// <summary>Destroys an additively loaded scene's nodes and unloads it.</summary>
    public static void UnloadScene(Scene scene)
    {
        if (scene.IsKeepAlive || !s_loaded.Contains(scene)) return;
        scene.DestroyAll();
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (s_active == scene) s_active = s_loaded.FirstOrDefault(s => !s.IsKeepAlive);
    }

    /// <summary>Depth-first walk over the active nodes of all loaded scenes until <paramref name="visit"/> returns false.</summary>
    internal static void VisitActive(Func<Node, bool> visit)
    {
        foreach (var scene in s_loaded)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
                if (!Visit(roots[i], visit)) return;
        }
    }

    // Depth first in child order, with its own stack: a hierarchy of any depth is walked.
    private static bool Visit(Node root, Func<Node, bool> visit)
    {
        if (!root.ActiveInHierarchy) return true;
        if (root.Transform.ChildCount == 0) return visit(root);
        var pending = new Stack<Node>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            if (!n.ActiveInHierarchy) continue;
            if (!visit(n)) return false;
            var t = n.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push(t.GetChild(i).Node);
        }
        return true;
    }

    /// <summary>The empty scene new nodes go to before any scene file has been loaded.</summary>
    internal static Scene CreateStartupScene()
    {
        if (s_active is not null) return s_active;
        var scene = new Scene("Untitled") { IsLoaded = true };
        InsertLoaded(scene);
        s_active = scene;
        return scene;
    }

    internal static void Reset()
    {
        foreach (var s in s_loaded.ToArray()) s.DestroyAll();
        s_loaded.Clear();
        s_pending.Clear();
        s_asyncStartFrame.Clear();
        s_folders.Clear();
        s_sources.Clear();
        lock (s_bundleScenes) s_bundleScenes.Clear();
        s_keepAlive = null;
        s_active = null;
        SceneLoaded = null;
    }
}
