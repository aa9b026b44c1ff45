using System.Collections;
using System.Runtime.InteropServices;
using AssetBundles.Internal;
using Engine.Assets;
using Engine.Core;

namespace AssetBundles;

/// <summary>
/// Loads bundles and their assets for the scripts. A package path is mapped to its bundle by the path
/// map; the bundle and every dependency from the manifest are fetched by pooled requesters (at most
/// <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/> at once, the rest first in, first out), kept under
/// reference counts, and unloaded when nobody references them unless resident; their assets stay in
/// the asset cache. The path map and the manifest must be installed (<see cref="SetAssetsPathMapping"/>,
/// <see cref="SetManifest"/>, or <see cref="InstallFromFiles"/>) before the first request; without a
/// manifest no dependency is loaded. A bundle that failed to load caches nothing, so a later request
/// tries again. The bundle-reading routines run on this node, which survives scene loads.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class AssetBundleManager : ComponentSingleton<AssetBundleManager>
{
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    protected Manifest? manifest;
    protected AssetsPathMapping? assetsPathMapping;
    protected readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, AssetBundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, object?> assetsCaching = new(StringComparer.Ordinal);
    protected readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();
    protected readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = new();
    protected readonly Dictionary<string, BaseAssetRequester> webRequesting = new(StringComparer.Ordinal);
    protected readonly Queue<BaseAssetRequester> webRequesterQueue = new();
    protected readonly List<BaseAssetRequester> prosessingWebRequester = new();
    // Bundle loaders whose asset loader was disposed before they finished: disposed when they do.
    private readonly HashSet<AssetBundleAsyncLoader> orphanedBundleLoaders = new(ReferenceEqualityComparer.Instance);
    // How many loaders added a reference to each dependency of a bundle: all are given back when it unloads.
    private readonly Dictionary<string, int> dependencyHolds = new(StringComparer.Ordinal);
    // The bundle loaders to tell when a bundle arrives (each with its use and the slot it awaits it in).
    private readonly Dictionary<string, List<(AssetBundleAsyncLoader Loader, int Use, int Slot)>> awaitingLoaders = new(StringComparer.Ordinal);
    private readonly Stack<List<(AssetBundleAsyncLoader Loader, int Use, int Slot)>> spareAwaitLists = new();

    public static string ManifestBundleName => BundleManifest.BundleName;

    /// <summary>The instance when there is one, without creating it.</summary>
    internal static AssetBundleManager? Existing => mInstance is { IsAlive: true } instance ? instance : null;

    public Manifest? curManifest => manifest;

    public AssetsPathMapping? curAssetsPathMapping => assetsPathMapping;

    public string? DownloadUrl => URLSetting.RES_DOWNLOAD_URL;

    private bool isCleaningUp;

    public bool IsProsessRunning => prosessingWebRequester.Count > 0 || prosessingAssetBundleAsyncLoader.Count > 0 || prosessingAssetAsyncLoader.Count > 0;

    /// <summary>References inside assets from bundles find the assets of the bundles loaded here.</summary>
    protected override void Init() => AssetResolvers.Register(new BundleAssetResolver(this).Resolve);

    public IEnumerator Initialize()
    {
        yield break;
    }

    /// <summary>
    /// Waits for every request and loader in flight, then unloads every bundle (keeping what was taken)
    /// and empties the caches. Loads asked for while it waits are refused: a caller that keeps asking
    /// (the old VM of a restart, every frame) would otherwise keep the lists from ever emptying.
    /// </summary>
    public IEnumerator Cleanup()
    {
        isCleaningUp = true;
        try
        {
            while (IsProsessRunning) yield return null;
        }
        finally
        {
            isCleaningUp = false;
        }
        assetsCaching.Clear();
        foreach (var bundle in assetbundlesCaching.Values) bundle?.Unload(false);
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
        dependencyHolds.Clear();
    }

    // ---- installing the path map and the manifest ----

    public void SetAssetsPathMapping(AssetsPathMapping? mapping) => assetsPathMapping = mapping;

    public void SetManifest(Manifest? newManifest)
    {
        manifest = newManifest;
        DownloadedBundleFiles.Forget();
    }

    /// <summary>
    /// Installs the manifest of the installed set (the downloaded one when its signature verifies,
    /// else the packaged one) and the path map from its bundle (a downloaded copy only when its digest
    /// is the manifest's, else the packaged one). False, with a logged error, when the path map cannot
    /// be read; a missing manifest is logged and left out.
    /// </summary>
    public bool InstallFromFiles()
    {
        var installed = InstalledBundleSet.Read();
        if (installed.Manifest is null) Logger.LogError("AssetBundleManager: no manifest is installed; dependencies will not be loaded");
        DownloadedBundleFiles.Forget();
        var mapping = new AssetsPathMapping();
        var mapBundle = LoadBundleFile(mapping.AssetbundleName, installed.Manifest);
        var mapText = mapBundle?.LoadAsset<TextAsset>(mapping.AssetName)?.Text;
        mapBundle?.Unload(false);
        if (string.IsNullOrEmpty(mapText))
        {
            Logger.LogError("AssetBundleManager: no path map in " + mapping.AssetbundleName);
            return false;
        }
        mapping.Initialize(mapText);
        assetsPathMapping = mapping;
        if (installed.Manifest is not null) manifest = new Manifest(installed.Manifest);
        return true;
    }

    private static AssetBundle? LoadBundleFile(string name, BundleManifest? installed)
    {
        if (InstalledBundleSet.VerifiedPersistentCopy(name, installed) is { } downloaded) return AssetBundle.LoadFromMemory(downloaded);
        var path = AssetBundleUtility.GetStreamingAssetsFilePath(name);
        if (File.Exists(path)) return AssetBundle.LoadFromFile(path);
        Logger.LogError("AssetBundleManager: no bundle file " + path);
        return null;
    }

    // ---- requests ----

    /// <summary>Where the file of a bundle is read from; the downloaded copy when there is one, else the packaged one.</summary>
    public Func<string, string> BundleUrlResolver { get; set; } = DownloadedOrPackagedUrl;

    /// <summary><see cref="AssetBundleUtility.GetAssetBundleFileUrl"/> with the downloaded files listed once, not asked for at every request.</summary>
    private static string DownloadedOrPackagedUrl(string name) =>
        DownloadedBundleFiles.Contains(name) ? AssetBundleUtility.GetPersistentFilePath(name) : AssetBundleUtility.GetStreamingAssetsFilePath(name);

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        return HasPathMapping() && assetsPathMapping!.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType, bool isAtlas = false)
    {
        if (RefusedDuringCleanup(assetPath)) return null;
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName))
        {
            if (assetsPathMapping is not null) Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get(isAtlas, assetType);
        prosessingAssetAsyncLoader.Add(loader);
        loader.InFlight = true;
        if (assetsCaching.TryGetValue(assetName!, out var cached)) loader.Init(assetName!, cached);
        else loader.Init(assetName!, (AssetBundleAsyncLoader)LoadAssetBundleAsync(assetbundleName!, assetType, isAtlas));
        return loader;
    }

    /// <summary>The script form of <see cref="LoadAssetAsync(string, Type?, bool)"/>: scripts cannot name types, so any engine object is taken.</summary>
    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, bool isAtlas) => LoadAssetAsync(assetPath, null, isAtlas);

    /// <summary>The script form of <see cref="LoadAssetBundleAsync(string, Type?, bool)"/>, for any engine object.</summary>
    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName, bool isatlas) => LoadAssetBundleAsync(assetbundleName, null, isatlas);

    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName, Type? type = null, bool isatlas = false)
    {
        type ??= typeof(EngineObject);
        var loader = AssetBundleAsyncLoader.Get(isatlas, type);
        if (RefusedDuringCleanup(assetbundleName))
        {
            loader.Refuse(assetbundleName);
            return loader;
        }
        prosessingAssetBundleAsyncLoader.Add(loader);
        loader.InFlight = true;
        IReadOnlyList<string>? dependances = null;
        if (manifest is not null)
        {
            dependances = manifest.DependenciesForLoad(assetbundleName);
            for (int i = 0; i < dependances.Count; i++)
            {
                CreateAssetBundleAsync(dependances[i]);
                IncreaseReferenceCount(dependances[i]);
            }
            if (dependances.Count > 0) CollectionsMarshal.GetValueRefOrAddDefault(dependencyHolds, assetbundleName, out _)++;
        }
        loader.InitAwaiting(assetbundleName, dependances);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    private bool RefusedDuringCleanup(string what)
    {
        if (isCleaningUp) EngineLog.LogWarning("AssetBundleManager: " + what + " was asked for while the bundles are being cleaned up; the load is refused");
        return isCleaningUp;
    }

    /// <summary>Queues a plain download; its caller reads and disposes it. A URL still pending throws an <see cref="InvalidOperationException"/>.</summary>
    public EngineWebAssetRequester DownloadWebResourceAsync(string url)
    {
        if (webRequesting.ContainsKey(url)) throw new InvalidOperationException("A download of " + url + " is already pending");
        var creater = EngineWebAssetRequester.Get();
        creater.Init(url, url, true);
        webRequesting.Add(url, creater);
        webRequesterQueue.Enqueue(creater);
        return creater;
    }

    protected bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (IsAssetBundleLoaded(assetbundleName) || webRequesting.ContainsKey(assetbundleName)) return false;
        var creater = AssetBundleRequester.Get();
        creater.Init(assetbundleName, BundleUrlResolver(assetbundleName), false);
        webRequesting.Add(assetbundleName, creater);
        webRequesterQueue.Enqueue(creater);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    // ---- the frame ----

    protected override void Update()
    {
        UpdateWebRequesters();
        UpdateAssetBundleAsyncLoaders();
        UpdateAssetAsyncLoaders();
    }

    // The walks go from the last entry to the first; a finished entry leaves a gap that one pass closes after the walk.

    private void UpdateWebRequesters()
    {
        bool removed = false;
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone()) continue;
            prosessingWebRequester[i] = null!;
            removed = true;
            webRequesting.Remove(creater.assetbundleName);
            if (creater.noCache) continue;
            var name = creater.assetbundleName;
            AddAssetBundleCache(name, creater.assetbundle);
            int count = DecreaseReferenceCount(name);
            Logger.Assert(count > 0, "AssetBundle creater done but no one need it!!!");
            if (count <= 0) UnloadAssetBundle(name, false, false, true);
            creater.Dispose();
        }
        if (removed) prosessingWebRequester.RemoveAll(static r => r is null);
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.TryDequeue(out var queued))
        {
            queued.Start();
            prosessingWebRequester.Add(queued);
        }
    }

    /// <summary>
    /// Some bundle loader in flight may finish at its next update: nothing it awaits is missing, or it
    /// has names to take up. While no loader is in that state every update would do nothing, so the
    /// walk is left out; the loaders raise this when they get there.
    /// </summary>
    internal void BundleLoaderMayFinish() => bundleLoaderMayFinish = true;

    private bool bundleLoaderMayFinish;

    private void UpdateAssetBundleAsyncLoaders()
    {
        if (!bundleLoaderMayFinish) return;
        bundleLoaderMayFinish = false;
        bool removed = false;
        for (int i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone()) continue;
            var name = loader.assetbundleName;
            prosessingAssetBundleAsyncLoader[i] = null!;
            loader.InFlight = false;
            removed = true;
            if (DecreaseReferenceCount(name) <= 0) UnloadAssetBundle(name, false, false, true);
            if (orphanedBundleLoaders.Remove(loader)) loader.Dispose();
        }
        if (removed) prosessingAssetBundleAsyncLoader.RemoveAll(static l => l is null);
    }

    private void UpdateAssetAsyncLoaders()
    {
        bool removed = false;
        for (int i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone()) continue;
            prosessingAssetAsyncLoader[i] = null!;
            loader.InFlight = false;
            removed = true;
        }
        if (removed) prosessingAssetAsyncLoader.RemoveAll(static l => l is null);
    }

    /// <summary>Tells <paramref name="loader"/> when the bundle arrives, naming the use and slot it awaits it in.</summary>
    internal void NotifyWhenLoaded(string assetbundleName, AssetBundleAsyncLoader loader, int use, int slot)
    {
        ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(awaitingLoaders, assetbundleName, out _);
        list ??= spareAwaitLists.TryPop(out var spare) ? spare : new();
        list.Add((loader, use, slot));
    }

    /// <summary>
    /// A bundle loader disposed by its owner while the manager still awaits it: kept until it finishes, so
    /// that its reference counts are settled, then disposed. False when the manager does not hold it.
    /// </summary>
    internal bool KeepUntilDone(AssetBundleAsyncLoader loader)
    {
        if (!loader.InFlight) return false;
        orphanedBundleLoaders.Add(loader);
        return true;
    }

    /// <summary>Drops an asset loader that its caller disposed before it finished.</summary>
    internal void ForgetAssetLoader(AssetAsyncLoader loader)
    {
        if (!loader.InFlight) return;
        loader.InFlight = false;
        prosessingAssetAsyncLoader.Remove(loader);
    }

    // ---- caches ----

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        Logger.Log("SetAssetBundleResident : " + assetbundleName + ", " + (resident ? "True" : "False"));
        if (resident) assetbundleResident.Add(assetbundleName);
        else assetbundleResident.Remove(assetbundleName);
    }

    public bool IsAssetBundleResident(string assebundleName) => assetbundleResident.Contains(assebundleName);

    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    public AssetBundle? GetAssetBundleCache(string assetbundleName) => assetbundlesCaching.GetValueOrDefault(assetbundleName);

    public BaseAssetRequester? GetAssetBundleAsyncCreater(string assetbundleName) => webRequesting.GetValueOrDefault(assetbundleName);

    public bool IsAssetLoaded(string assetName) => assetsCaching.ContainsKey(assetName);

    /// <summary>The cached asset, or for an atlas the array of its sub-assets; null when not cached.</summary>
    public object? GetAssetCache(string assetName) => assetsCaching.GetValueOrDefault(assetName);

    public void AddAssetCache(string assetName, object? asset) => assetsCaching[assetName] = asset;

    /// <summary>The bundle's reference count (0 when it has none); for tests and diagnostics.</summary>
    public int GetReferenceCount(string assetbundleName) => assetbundleRefCount.GetValueOrDefault(assetbundleName);

    public void AddAssetbundleAssetsCache(string assetbundleName, Type? assetType = null, bool isAtlas = false, string? postfix = null)
    {
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        // A failed load caches nothing, so that the next request of these assets loads the bundle again.
        if (GetAssetBundleCache(assetbundleName) is not { } bundle || !HasPathMapping()) return;
        foreach (var assetName in assetsPathMapping!.GetAllAssetNames(assetbundleName))
        {
            if (IsAssetLoaded(assetName) || (!string.IsNullOrEmpty(postfix) && !assetName.EndsWith(postfix, StringComparison.Ordinal))) continue;
            var assetPath = AssetBundleUtility.PackagePathToAssetsPath(assetName);
            object? value;
            if (isAtlas) value = bundle.LoadAssetWithSubAssets(assetPath);
            else if (assetName.EndsWith(Scenes.SceneFileSuffix, StringComparison.Ordinal)) value = bundle;
            else value = bundle.LoadAsset(assetPath, assetType);
            AddAssetCache(assetName, value);
        }
    }

    public void AddAssetbundleAtlasCache(string assetbundleName, string? postfix = null) =>
        AddAssetbundleAssetsCache(assetbundleName, null, true, postfix);

    public void ClearAssetsCache() => assetsCaching.Clear();

    public void ClearAssetsCacheExcludeLua()
    {
        foreach (var name in assetsCaching.Keys.Where(k => !k.EndsWith(".lua.bytes", StringComparison.Ordinal)).ToList()) assetsCaching.Remove(name);
    }

    // ---- unloading ----

    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        if (GetReferenceCount(assetbundleName) > 0) return false;
        Logger.Assert(IsAssetBundleResident(assetbundleName), "Only resident abs can exist with ref count 0 !!!");
        return UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);
    }

    /// <summary>
    /// Unloads every loaded resident bundle that nobody references, pass after pass until a pass
    /// unloads nothing; the number unloaded. (Counts never stay at 0, so the resident set is searched.)
    /// </summary>
    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        int total = 0;
        int unloaded;
        do
        {
            unloaded = 0;
            foreach (var name in assetbundleResident.Where(n => IsAssetBundleLoaded(n) && GetReferenceCount(n) <= 0).ToList())
                if (UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies)) unloaded++;
            total += unloaded;
        } while (unloaded > 0);
        return total;
    }

    protected int IncreaseReferenceCount(string assetbundleName) => ++CollectionsMarshal.GetValueRefOrAddDefault(assetbundleRefCount, assetbundleName, out _);

    protected int DecreaseReferenceCount(string assetbundleName)
    {
        int count = GetReferenceCount(assetbundleName) - 1;
        if (count <= 0) assetbundleRefCount.Remove(assetbundleName);
        else assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    /// <summary>Records the bundle as loaded and tells the loaders that await it.</summary>
    protected void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle)
    {
        assetbundlesCaching[assetbundleName] = assetbundle;
        if (!awaitingLoaders.Remove(assetbundleName, out var waiting)) return;
        foreach (var (loader, use, slot) in waiting) loader.Arrived(use, slot, assetbundle);
        waiting.Clear();
        spareAwaitLists.Push(waiting);
    }

    protected void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    protected bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (GetReferenceCount(assetbundleName) > 0) return false;
        if (IsAssetBundleResident(assetbundleName) && !unloadResident) return false;
        var bundle = GetAssetBundleCache(assetbundleName);
        bundle?.Unload(unloadAllLoadedObjects);
        RemoveAssetBundleCache(assetbundleName);
        // Scenes are cached as their bundle; an unloaded one must not be handed out again.
        if (bundle is not null && assetsPathMapping is not null)
            foreach (var assetName in assetsPathMapping.GetAllAssetNames(assetbundleName))
                if (ReferenceEquals(assetsCaching.GetValueOrDefault(assetName), bundle)) assetsCaching.Remove(assetName);
        if (unloadDependencies && manifest is not null && dependencyHolds.ContainsKey(assetbundleName))
        {
            // Every loader of the bundle added one reference to each dependency; give all of them back,
            // or a bundle loaded twice would keep its dependencies loaded for ever.
            int holds = dependencyHolds.GetValueOrDefault(assetbundleName);
            dependencyHolds.Remove(assetbundleName);
            var dependances = manifest.DependenciesForLoad(assetbundleName);
            for (int d = 0; d < dependances.Count; d++)
            {
                var dependance = dependances[d];
                int count = 0;
                for (int i = 0; i < holds; i++) count = DecreaseReferenceCount(dependance);
                // A dependency unloaded here gives back the holds of its own loaders too.
                if (count <= 0) UnloadAssetBundle(dependance, unloadResident, unloadAllLoadedObjects, true);
            }
        }
        return true;
    }

    // ---- views for tests and diagnostics ----

    internal IReadOnlyList<string> RunningRequesterNames => prosessingWebRequester.Where(r => r is not null).Select(r => r.assetbundleName).ToList();

    internal int QueuedRequesterCount => webRequesterQueue.Count;

    private bool HasPathMapping()
    {
        if (assetsPathMapping is not null) return true;
        Logger.LogError("AssetBundleManager: no path map is installed; install it before the first request");
        return false;
    }
}
