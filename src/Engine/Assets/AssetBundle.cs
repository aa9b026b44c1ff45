using System.Runtime.InteropServices;
using Engine.Assets.Internal;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// A loaded asset bundle: one file of named assets, whose engine objects are made when they are
/// first taken and are then shared by later requests.
/// <para><b>The file.</b> A bundle is a ZIP archive with these entries:</para>
/// <list type="bullet">
/// <item><c>bundle.json</c>: the table of contents (<see cref="TableOfContentsEntry"/>), UTF-8 JSON:
/// <code>
/// { "version": 1,
///   "name": "ui/login.assetbundle",
///   "assets": [
///     { "name": "Assets/GameRes/UI/Login.png", "type": "texture", "entry": "assets/00000",
///       "sprites": [ { "name": "button", "rect": [0, 0, 64, 32], "pivot": [0.5, 0.5],
///                      "border": [4, 4, 4, 4], "pixelsPerUnit": 100 } ] },
///     { "name": "Assets/GameRes/Lua/Common_Main.lua.bytes", "type": "text", "entry": "assets/00001" } ] }
/// </code>
/// "version" is <see cref="FormatVersion"/>; "name" is the bundle's name; every asset has a name
/// (unique in the bundle, ignoring case), a type and the entry holding its data. Only textures have
/// "sprites": rectangles in pixels from the bottom-left corner (x, y, width, height), the pivot as a
/// fraction of the rectangle (default [0.5, 0.5]), the border in pixels (left, bottom, right, top;
/// default none) and pixels per world unit (default 100).</item>
/// <item>one entry per asset (the writer names them <c>assets/NNNNN</c>) holding, by type:
/// "text" any bytes (a <see cref="TextAsset"/>); "texture" a PNG or JPEG picture (a
/// <see cref="Rendering.Texture2D"/>, its sprites <see cref="Rendering.Sprite"/> sub-assets); "template" a
/// template file (a <see cref="NodeTemplate"/>); "material" a material file (a
/// <see cref="Rendering.Material"/>, see <see cref="Rendering.MaterialFile"/>); "mesh" a mesh file (a
/// <see cref="Rendering.Mesh"/>, see <see cref="MeshFile"/>); "font" and "sound" raw bytes (a
/// <see cref="FontAsset"/>, a <see cref="SoundAsset"/>); "manifest" a <see cref="BundleManifest"/>.</item>
/// </list>
/// <para><b>Limits.</b> Loading reads every entry the table names and checks its size and checksum, so
/// a damaged file fails at once. An entry may unpack to at most <see cref="MaxEntryBytes"/>, a whole
/// bundle (and its file) to <see cref="MaxBundleBytes"/>, the table to <see cref="MaxTableOfContentsBytes"/>;
/// a bundle holds at most <see cref="MaxAssets"/> assets and a texture at most
/// <see cref="MaxTexturePixels"/> pixels. Sizes are checked against the archive's headers before
/// anything is unpacked, so a small file that claims a huge content is refused cheaply.</para>
/// <para><b>Failures.</b> A file that is not a bundle, a truncated or damaged one, or one whose table is
/// broken (bad JSON, a missing entry, a repeated name, an unknown type) is a logged error and no bundle;
/// nothing is thrown. Only one bundle of a name is loaded at a time: loading another of the same name
/// is a logged error and no bundle, until the first is unloaded.</para>
/// <para><b>Scenes.</b> While a bundle is loaded, each of its text assets named "{name}.scene.json" is a
/// scene that <see cref="Scenes.LoadScene"/> and <see cref="Scenes.LoadSceneAsync"/> find by its name;
/// unloading the bundle takes them away.</para>
/// <para>All members are for the main thread; asynchronous loads do their reading and decoding on
/// worker threads and finish on the main thread when they are polled.</para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AssetBundle : EngineObject
{
    public const string TableOfContentsEntry = "bundle.json";
    public const int FormatVersion = 1;
    public const long MaxEntryBytes = 64L << 20;
    public const long MaxBundleBytes = 512L << 20;
    public const long MaxTableOfContentsBytes = 4L << 20;
    public const int MaxAssets = 65_536;
    public const long MaxTexturePixels = 8192L * 8192L;

    /// <summary>Asset names match ignoring case.</summary>
    internal static readonly StringComparer NameComparer = StringComparer.OrdinalIgnoreCase;

    private static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);

    private readonly string _loadedName;
    private readonly IReadOnlyList<TocAsset> _assets;
    private static readonly IReadOnlyDictionary<string, byte[]> s_noEntries = new Dictionary<string, byte[]>();

    private readonly Dictionary<string, int> _byName;
    // A short name's asset, or Ambiguous when several assets have it.
    private readonly Dictionary<string, int> _byShortName;
    private readonly LoadedAsset?[] _taken;
    private readonly string[] _objectNames;
    private IReadOnlyDictionary<string, byte[]> _entries;
    private bool _hasScenes;

    private const int Ambiguous = -1;

    private AssetBundle(BundleContents contents)
    {
        Name = _loadedName = contents.Toc.Name;
        _assets = contents.Toc.Assets;
        _entries = contents.Entries;
        _taken = new LoadedAsset?[_assets.Count];
        _objectNames = new string[_assets.Count];
        _byName = new Dictionary<string, int>(_assets.Count, NameComparer);
        _byShortName = new Dictionary<string, int>(_assets.Count * 2, NameComparer);
        for (int i = 0; i < _assets.Count; i++)
        {
            var name = _assets[i].Name;
            _byName[name] = i;
            string fileName = AssetNaming.FileName(name), objectName = _objectNames[i] = AssetNaming.ObjectName(name);
            AddShortName(fileName, i);
            if (!NameComparer.Equals(fileName, objectName)) AddShortName(objectName, i);
        }
    }

    private void AddShortName(string shortName, int index)
    {
        ref int found = ref CollectionsMarshal.GetValueRefOrAddDefault(_byShortName, shortName, out bool exists);
        found = exists ? Ambiguous : index;
    }

    private bool HasShortName(int index, string shortName) =>
        NameComparer.Equals(AssetNaming.FileName(_assets[index].Name), shortName) || NameComparer.Equals(AssetNaming.ObjectName(_assets[index].Name), shortName);

    // ---- loading and the loaded set ----

    /// <summary>Loads a bundle file now; null and a logged error when it cannot be read or is not a sound bundle.</summary>
    [Engine.Scripting.ScriptHidden]
    public static AssetBundle? LoadFromFile(string path)
    {
        var source = $"file \"{path}\"";
        byte[] data;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxBundleBytes) return Fail(source, $"{length} bytes are more than the {MaxBundleBytes} a bundle may have");
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(source, e.Message);
        }
        return Open(BundleReader.TryRead(data, out var error), error, source);
    }

    /// <summary>What scripts call as <c>LoadFromFile</c>: the same load, for files inside the game's folders only.</summary>
    [Engine.Scripting.ScriptName(nameof(LoadFromFile))]
    public static AssetBundle? LoadGameFile(string path) =>
        GameFolders.Allows(path, "AssetBundle.LoadFromFile") ? LoadFromFile(path) : null;

    /// <summary>Loads a bundle from the bytes of its file, now; null and a logged error when they are not a sound bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        var source = MemorySource(data);
        if (DataProblem(data) is { } problem) return Fail(source, problem);
        return Open(BundleReader.TryRead(data, out var error), error, source);
    }

    /// <summary>
    /// Starts loading a bundle from the bytes of its file: reading and checking run on a worker thread,
    /// and the request completes on the main thread, in a poll after the reading has finished. A routine
    /// can yield the request. The bytes must not change while it runs.
    /// </summary>
    public static AssetBundleLoadRequest LoadFromMemoryAsync(byte[] data) => new(data, MemorySource(data));

    /// <summary>
    /// The same load with the reading and checking done now, on the calling thread: for a worker that
    /// has just read the file, so the archive is opened there instead of on one more worker. The request
    /// completes on the main thread at its first poll. Touches no engine state until then.
    /// </summary>
    public static AssetBundleLoadRequest ReadFromMemory(byte[] data) => new(data, MemorySource(data), onThisThread: true);

    /// <summary>
    /// The bytes of a file of at most <paramref name="maxBytes"/>, read at their exact size through one
    /// open handle; throws an <see cref="IOException"/> for a larger file.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public static byte[] ReadFileCapped(string path, long maxBytes = MaxBundleBytes)
    {
        using var handle = File.OpenHandle(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new IOException($"{path} has {length} bytes, more than the {maxBytes} allowed");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) throw new IOException($"{path} ended after {read} of {length} bytes");
            read += n;
        }
        return bytes;
    }

    /// <summary>The bundles loaded and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_loaded) return s_loaded.Values.ToArray();
    }

    /// <summary>Unloads every loaded bundle; see <see cref="Unload"/>.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles()) bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Forgets every loaded bundle, keeping what was taken: part of a full engine reset.</summary>
    internal static void ResetLoaded() => UnloadAllAssetBundles(unloadAllLoadedObjects: false);

    internal static string? DataProblem(byte[]? data) =>
        data is null ? "no data" : data.LongLength > MaxBundleBytes ? $"{data.LongLength} bytes are more than the {MaxBundleBytes} a bundle may have" : null;

    private static string MemorySource(byte[]? data) => $"memory ({data?.Length ?? 0} bytes)";

    internal static AssetBundle? Open(BundleContents? contents, string error, string source)
    {
        if (contents is null) return Fail(source, error);
        lock (s_loaded)
        {
            if (s_loaded.ContainsKey(contents.Toc.Name))
                return Fail(source, $"a bundle named \"{contents.Toc.Name}\" is already loaded (unload it first)");
            var bundle = new AssetBundle(contents);
            s_loaded.Add(bundle._loadedName, bundle);
            // Its scene files load by scene name while it stays loaded.
            var assets = contents.Toc.Assets;
            for (int i = 0; i < assets.Count; i++)
                if (assets[i] is { Kind: AssetKind.Text } asset && asset.Name.EndsWith(Scenes.SceneFileSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    Scenes.AddBundleScene(bundle, asset.Name, contents.Entries[asset.Entry]);
                    bundle._hasScenes = true;
                }
            return bundle;
        }
    }

    private static AssetBundle? Fail(string source, string reason)
    {
        EngineLog.LogError($"AssetBundle: cannot load {source}: {reason}");
        return null;
    }

    // ---- what the bundle holds ----

    /// <summary>The names of the bundle's assets, in the order of its table of contents.</summary>
    public string[] GetAllAssetNames() => _assets.Select(a => a.Name).ToArray();

    /// <summary>Whether <paramref name="name"/> finds an asset (see <see cref="LoadAsset(string, Type?)"/> for how names match).</summary>
    public bool Contains(string name) => IsAlive && Find(name, out _) >= 0;

    // ---- taking assets ----

    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset's object, made on first use and shared afterwards (made again if it was destroyed).
    /// A name matches an asset's full name, or its file name ("Login.png") or its object name
    /// ("Login") when only one asset has it; case is ignored. With a <paramref name="type"/> (null means
    /// any engine object), an asset of another type gives its first sub-asset of that type, so a
    /// sprite can be asked for by its atlas's name. Null and a logged error when nothing fits.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (!CanTake(name, type, out int index)) return null;
        var loaded = Take(index);
        return loaded is null ? null : Pick(loaded, index, type);
    }

    /// <summary>The asset's object followed by its sub-assets (an atlas texture and its sprites); empty, with a logged error, when it cannot be loaded.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name)
    {
        if (!CanTake(name, null, out int index)) return [];
        return Take(index)?.All.ToArray() ?? [];
    }

    /// <summary>Every asset and sub-asset assignable to <paramref name="type"/> (any when null), in table order; assets that fail to load are logged and left out.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CanTake("(all assets)", type, out _, lookUp: false)) return [];
        var found = new List<EngineObject>();
        for (int i = 0; i < _assets.Count; i++)
            if (Take(i) is { } loaded) found.AddRange(loaded.All.Where(o => type is null || type.IsInstanceOfType(o)));
        return found.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads the asset as <see cref="LoadAsset(string, Type?)"/> does, decoding it on a worker thread; the request completes when polled after that.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null) => StartRequest(name, type, withSubAssets: false);

    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads the asset with its sub-assets as <see cref="LoadAssetWithSubAssets"/> does, decoding it on a worker thread.</summary>
    public AssetLoadRequest LoadAssetWithSubAssetsAsync(string name) => StartRequest(name, null, withSubAssets: true);

    private AssetLoadRequest StartRequest(string name, Type? type, bool withSubAssets)
    {
        if (!CanTake(name, type, out int index)) return AssetLoadRequest.Failed();
        if (_taken[index] is { Main.IsAlive: true } taken) return AssetLoadRequest.Finished(this, index, type, withSubAssets, taken);
        return new AssetLoadRequest(this, index, type, withSubAssets, Task.Run(Decoder(index)));
    }

    /// <summary>Finishes an asynchronous load on the main thread: the decoded data becomes the asset, unless another load got there first.</summary>
    internal LoadedAsset? Complete(int index, Task<object> decoding)
    {
        if (!IsAlive)
        {
            EngineLog.LogError($"AssetBundle \"{Name}\": \"{_assets[index].Name}\" finished loading after the bundle was unloaded");
            return null;
        }
        if (_taken[index] is { Main.IsAlive: true } taken) return taken;
        return Create(index, decoding);
    }

    internal EngineObject? Pick(LoadedAsset loaded, int index, Type? type)
    {
        if (type is null || type.IsInstanceOfType(loaded.Main)) return loaded.Main;
        var sub = loaded.SubAssets.FirstOrDefault(type.IsInstanceOfType);
        if (sub is null)
            EngineLog.LogError($"AssetBundle \"{Name}\": \"{_assets[index].Name}\" is a {loaded.Main.GetType().Name}, not a {type.Name}");
        return sub;
    }

    /// <summary>Whether the bundle can give assets of <paramref name="type"/> and, when <paramref name="lookUp"/>, which asset the name finds; a logged error when not.</summary>
    private bool CanTake(string name, Type? type, out int index, bool lookUp = true)
    {
        index = -1;
        string? problem;
        if (IsDestroyed) problem = "the bundle has been unloaded";
        else if (type is not null && !typeof(EngineObject).IsAssignableFrom(type)) problem = $"{type.Name} is not an engine object type";
        else if (!lookUp) return true;
        else
        {
            index = Find(name ?? "", out problem);
            if (index >= 0) return true;
        }
        EngineLog.LogError($"AssetBundle \"{Name}\": cannot load \"{name}\": {problem}");
        return false;
    }

    private int Find(string name, out string problem)
    {
        problem = "";
        if (_byName.TryGetValue(name, out int index)) return index;
        if (_byShortName.TryGetValue(name, out index))
        {
            if (index != Ambiguous) return index;
            var matches = Enumerable.Range(0, _assets.Count).Where(i => HasShortName(i, name));
            problem = $"the name is ambiguous ({string.Join(", ", matches.Select(i => $"\"{_assets[i].Name}\""))}); use the full name";
            return -1;
        }
        problem = "the bundle has no asset of that name";
        return -1;
    }

    private LoadedAsset? Take(int index)
    {
        if (_taken[index] is { Main.IsAlive: true } taken) return taken;
        return Create(index, decoding: null);
    }

    /// <summary>The decoding of an asset's data, holding the data itself so that it can outlive an unload.</summary>
    private Func<object> Decoder(int index)
    {
        var asset = _assets[index];
        var data = _entries[asset.Entry];
        return () => AssetFactory.Decode(asset, data);
    }

    /// <summary>Makes the asset's object from what a worker decoded, or (no <paramref name="decoding"/>) decoding it now.</summary>
    private LoadedAsset? Create(int index, Task<object>? decoding)
    {
        var asset = _assets[index];
        try
        {
            var decoded = decoding is null ? AssetFactory.Decode(asset, _entries[asset.Entry]) : decoding.GetAwaiter().GetResult();
            return _taken[index] = AssetFactory.Create(asset, decoded, _objectNames[index]);
        }
        catch (Exception e)
        {
            // Bundle data is untrusted input: whatever its parsers throw, the caller gets a logged error and no asset.
            var reason = e is FormatException or InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            EngineLog.LogError($"AssetBundle \"{Name}\": the {BundleToc.KindName(asset.Kind)} \"{asset.Name}\" could not be loaded: {reason}");
            return null;
        }
    }

    // ---- unloading ----

    /// <summary>
    /// Unloads the bundle: its data is released, its name is free again, and it gives no more assets.
    /// With <paramref name="unloadAllLoadedObjects"/> false, the objects already taken stay alive and
    /// usable; with true, they are destroyed now.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        Release(unloadAllLoadedObjects);
        MarkDestroyed();
    }

    /// <summary>Destroying a bundle unloads it and keeps what was taken.</summary>
    internal override void DestroyNow()
    {
        Release(destroyTaken: false);
        base.DestroyNow();
    }

    private void Release(bool destroyTaken)
    {
        lock (s_loaded)
            if (s_loaded.TryGetValue(_loadedName, out var registered) && registered == this) s_loaded.Remove(_loadedName);
        if (_hasScenes) Scenes.RemoveBundleScenes(this);
        for (int i = 0; i < _taken.Length; i++)
        {
            if (destroyTaken) _taken[i]?.Destroy();
            _taken[i] = null;
        }
        _entries = s_noEntries;
    }

    public override string ToString() => $"{Name} (AssetBundle, {_assets.Count} assets{(IsAlive ? "" : ", unloaded")})";
}
