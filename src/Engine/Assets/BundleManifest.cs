using System.Text.Json;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// The build manifest: every bundle of a build with its direct dependencies, all of its dependencies
/// (every level), the 128-bit hash of its content and the SHA-256 digest of its file. It is the asset
/// <see cref="AssetName"/> of the bundle <see cref="BundleName"/>; <see cref="BundleManifestBuilder"/>
/// makes one. Queries about a bundle the manifest does not list give empty answers.
/// <para>
/// Stored as JSON: <c>{ "version": 1, "bundles": [ { "name": "ui/login.assetbundle", "hash": "32 hex
/// digits", "digest": "64 hex digits", "dependencies": ["shared.assetbundle"] } ] }</c>; all
/// dependencies are worked out from the direct ones on loading.
/// </para>
/// </summary>
public sealed class BundleManifest : EngineObject
{
    public const string BundleName = "AssetBundles";
    public const string AssetName = "AssetBundleManifest";

    private const int DigestHexLength = 64;

    private readonly List<BundleRecord> _bundles = new();
    private readonly Dictionary<string, BundleRecord> _byName = new(StringComparer.Ordinal);

    private sealed record BundleRecord(string Name, BundleHash Hash, string Digest, string[] DirectDependencies)
    {
        // Worked out on first use: a large set costs nothing for the bundles no one asks about.
        public string[]? AllDependencies;
    }

    /// <summary>Most bundles a manifest may list.</summary>
    public const int MaxBundles = 65_536;

    /// <summary>Most levels of dependencies under one bundle (a bundle that needs one that needs one... counts each step).</summary>
    public const int MaxDependencyDepth = 256;

    /// <summary>
    /// A manifest of the given bundles; throws a <see cref="FormatException"/> when a name is not a plain
    /// relative name (<see cref="IsPlainBundleName"/>), names repeat, a dependency is not among them, or
    /// the set is larger or nests deeper than the caps.
    /// </summary>
    internal BundleManifest(IEnumerable<(string Name, BundleHash Hash, string Digest, string[] DirectDependencies)> bundles)
    {
        Name = AssetName;
        foreach (var (name, hash, digest, dependencies) in bundles)
        {
            if (_bundles.Count == MaxBundles) throw new FormatException($"the manifest lists more than {MaxBundles} bundles");
            if (!IsPlainBundleName(name)) throw new FormatException($"\"{name}\" is not a plain relative bundle name");
            if (digest.Length != DigestHexLength || !digest.All(char.IsAsciiHexDigit))
                throw new FormatException($"bundle \"{name}\": the digest must be {DigestHexLength} hexadecimal digits");
            var record = new BundleRecord(name, hash, digest.ToLowerInvariant(), dependencies.Distinct(StringComparer.Ordinal).ToArray());
            if (!_byName.TryAdd(name, record)) throw new FormatException($"the bundle \"{name}\" is listed twice");
            _bundles.Add(record);
        }
        foreach (var record in _bundles)
            foreach (var dependency in record.DirectDependencies)
                if (!_byName.ContainsKey(dependency))
                    throw new FormatException($"bundle \"{record.Name}\" depends on \"{dependency}\", which the manifest does not list");
        CheckDepth();
    }

    /// <summary>
    /// A name that stays inside any folder it is joined to: not empty, not rooted, no ":" or backslash,
    /// no empty, "." or ".." step (so no leading, trailing or doubled "/").
    /// </summary>
    public static bool IsPlainBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains(':') || name.Contains('\\') || Path.IsPathRooted(name)) return false;
        foreach (var range in name.AsSpan().Split('/'))
        {
            var step = name.AsSpan(range);
            if (step.IsEmpty || step is "." or "..") return false;
        }
        return true;
    }

    public int Count => _bundles.Count;

    public bool Contains(string bundleName) => _byName.ContainsKey(bundleName);

    /// <summary>Every bundle, in build order.</summary>
    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    /// <summary>The bundles this one names itself, in the order it names them.</summary>
    public string[] GetDirectDependencies(string bundleName) => Find(bundleName)?.DirectDependencies.ToArray() ?? [];

    /// <summary>
    /// Every bundle this one needs, at every level, each once and never the bundle itself (cycles are
    /// allowed): a bundle comes after the bundles it needs.
    /// </summary>
    public string[] GetAllDependencies(string bundleName) => AllDependenciesOf(bundleName).ToArray();

    /// <summary>
    /// The same list without a copy: one array per bundle, worked out on its first use and shared by
    /// every later request (the names are plain, so none is empty, and the bundle itself is never among them).
    /// </summary>
    public IReadOnlyList<string> AllDependenciesOf(string bundleName)
    {
        if (Find(bundleName) is not { } record) return [];
        if (Volatile.Read(ref record.AllDependencies) is { } known) return known;
        lock (record) return record.AllDependencies ??= CollectDependencies(record);
    }

    /// <summary>The hash of the bundle's content; zero for a bundle the manifest does not list.</summary>
    public BundleHash GetAssetBundleHash(string bundleName) => Find(bundleName)?.Hash ?? default;

    /// <summary>The SHA-256 digest of the bundle file as 64 lower-case hexadecimal digits; null for a bundle the manifest does not list.</summary>
    public string? GetDigest(string bundleName) => Find(bundleName)?.Digest;

    private BundleRecord? Find(string bundleName) => _byName.GetValueOrDefault(bundleName);

    /// <summary>Depth-first, dependencies before the bundles that need them; with its own stack, so no chain is too long for it.</summary>
    private string[] CollectDependencies(BundleRecord root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { root.Name };
        var order = new List<string>();
        var stack = new Stack<(BundleRecord Record, int Next)>();
        stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (record, next) = stack.Pop();
            if (next == record.DirectDependencies.Length)
            {
                if (!ReferenceEquals(record, root)) order.Add(record.Name);
                continue;
            }
            stack.Push((record, next + 1));
            var dependency = record.DirectDependencies[next];
            if (seen.Add(dependency)) stack.Push((_byName[dependency], 0));
        }
        return order.ToArray();
    }

    /// <summary>
    /// Refuses a set whose dependencies nest deeper than <see cref="MaxDependencyDepth"/>: the longest
    /// chain of needs from any bundle, a step back into a bundle already on the chain (a cycle) not counted.
    /// Each bundle is measured once, so the check is linear in the manifest.
    /// </summary>
    private void CheckDepth()
    {
        var depth = new Dictionary<BundleRecord, int>(ReferenceEqualityComparer.Instance);
        var onChain = new HashSet<BundleRecord>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<(BundleRecord Record, int Next)>();
        foreach (var start in _bundles)
        {
            if (depth.ContainsKey(start)) continue;
            stack.Push((start, 0));
            onChain.Add(start);
            while (stack.Count > 0)
            {
                var (record, next) = stack.Pop();
                if (next == record.DirectDependencies.Length)
                {
                    int deepest = 0;
                    foreach (var name in record.DirectDependencies)
                        if (depth.TryGetValue(_byName[name], out int d)) deepest = Math.Max(deepest, d + 1);
                    if (deepest > MaxDependencyDepth)
                        throw new FormatException($"the dependencies under \"{record.Name}\" nest deeper than {MaxDependencyDepth} levels");
                    depth[record] = deepest;
                    onChain.Remove(record);
                    continue;
                }
                stack.Push((record, next + 1));
                var dependency = _byName[record.DirectDependencies[next]];
                if (!depth.ContainsKey(dependency) && onChain.Add(dependency)) stack.Push((dependency, 0));
            }
        }
    }

    // ---- stored form ----

    /// <summary>
    /// The manifest held in the bytes of a manifest bundle file, read without loading the bundle: no
    /// engine state is touched, so it runs on a worker thread. Throws a <see cref="FormatException"/>
    /// that says what is wrong.
    /// </summary>
    public static BundleManifest ReadBundleFile(byte[] manifestBundleFile)
    {
        if (AssetBundle.DataProblem(manifestBundleFile) is { } problem) throw new FormatException(problem);
        var contents = Internal.BundleReader.TryRead(manifestBundleFile, out var error) ?? throw new FormatException(error);
        var entry = contents.Toc.Assets.FirstOrDefault(a => a.Kind == AssetKind.Manifest)
                    ?? throw new FormatException($"the bundle \"{contents.Toc.Name}\" holds no manifest");
        return Parse(contents.Entries[entry.Entry]);
    }

    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", AssetBundle.FormatVersion);
            json.WriteStartArray("bundles");
            foreach (var b in _bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", b.Name);
                json.WriteString("hash", b.Hash.ToString());
                json.WriteString("digest", b.Digest);
                json.WriteStartArray("dependencies");
                foreach (var d in b.DirectDependencies) json.WriteStringValue(d);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the stored form; throws a <see cref="FormatException"/> that says what is wrong.</summary>
    internal static BundleManifest Parse(byte[] utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the manifest must be one JSON object");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int number) || number != AssetBundle.FormatVersion)
                throw new FormatException($"the manifest's \"version\" must be {AssetBundle.FormatVersion}");
            if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the manifest's \"bundles\" must be an array");
            return new BundleManifest(list.EnumerateArray().Select(ReadBundle).ToList());
        }
        catch (JsonException e)
        {
            throw new FormatException($"the manifest is not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"the manifest is malformed: {e.Message}", e);
        }
    }

    private static (string, BundleHash, string, string[]) ReadBundle(JsonElement item)
    {
        var name = item.GetProperty("name").GetString() ?? "";
        var hash = BundleHash.Parse(item.GetProperty("hash").GetString() ?? "");
        var digest = item.GetProperty("digest").GetString() ?? "";
        var dependencies = item.TryGetProperty("dependencies", out var list)
            ? list.EnumerateArray().Select(d => d.GetString() ?? throw new FormatException($"bundle \"{name}\": a dependency must be a name")).ToArray()
            : [];
        return (name, hash, digest, dependencies);
    }
}
