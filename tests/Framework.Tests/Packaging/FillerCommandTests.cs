/*
 * Checks the bundle tool's filler command against the code that later reads its output. The
 * constructor registers the script bindings, starts the resource manager and lays out three
 * folders: content is built into one, the filler copies go into another, and a loopback server
 * serves that last one. Tool runs a command in process, BuildAndFill chains build and filler, and
 * Download fetches a copy through Lua while stepping the engine. The resource manager is static
 * state, so it is reset before and after a test.
 */
using System.Diagnostics;
using System.Text;
using BundleTool;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;
using Framework.Tests.Assets;

namespace Framework.Tests.Packaging;

/// <summary>The tool's filler copies, downloaded and loaded by the scripts' id-keyed bundle download.</summary>
public sealed class FillerCommandTests : FrameworkTest
{
    private readonly LuaVm _vm = new();
    private readonly string _content;
    private readonly string _built;
    private readonly string _web;
    private readonly LoopbackFileServer _server;

    public FillerCommandTests()
    {
        ScriptBindings.RegisterAll(_vm);
        ResourceManager.Reset();
        // Init needs a live component, so an otherwise empty behaviour on a fresh node serves as
        // its host. The reset comes first so that no state from an earlier test is carried into
        // it.
        ResourceManager.Init(new Node("GameLuach").AddComponent<DownloadHost>());
        _content = Folder("content");
        _built = Folder("built");
        _web = Folder("web");
        _server = new LoopbackFileServer(_web);
        // Download appends the bundle name straight to this global and adds no separator of its
        // own.
        _vm.DoString($"base = '{_server.BaseUrl}'");
        Put("bundles.json", """{ "assetPrefix": "Assets/GameRes/", "bundles": [ { "name": "notes.assetbundle", "include": ["notes/**"] } ] }""");
        Put("notes/Hello.txt", "你好 hello");
        Put("notes/Red.material.json", """{ "shader": "Standard", "color": [1, 0, 0] }""");
    }

    /// <summary>
    /// The server stops before the base class cleans up, because it serves from one of the test's
    /// folders.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        _vm.Dispose();
        ResourceManager.Reset();
        base.Dispose();
    }

    private sealed class DownloadHost : Behaviour
    {
    }

    /// <summary>
    /// Creates missing parent folders first, since WriteAllText does not. No byte order mark is
    /// written, so the file holds just the encoded text.
    /// </summary>
    private void Put(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Hands the exit code back without asserting it, so that tests of failing runs can use it too.
    /// New writers per call keep one run's messages out of the next.
    /// </summary>
    private static (int Code, string Output, string Errors) Tool(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = BundleToolCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private void BuildAndFill()
    {
        Assert.Equal(BundleToolCommand.Succeeded, Tool("build", _content, _built).Code);
        var filler = Tool("filler", _built, _web);
        // Assert.True is used here for its message: a failure shows what the tool printed, not
        // just two differing codes.
        Assert.True(filler.Code == BundleToolCommand.Succeeded, filler.Output + filler.Errors);
    }

    /// <summary>
    /// Starts the download in Lua, then steps the engine until the callback sets the global "done".
    /// Nothing clears that global, so call this once per test; a second call would return at once
    /// with the first bundle.
    /// </summary>
    private AssetBundle Download(string name)
    {
        _vm.DoString($"Host.ResourceManager.LoadAssetBundleAsync(base .. '{name}', function(id, bundle) got = bundle; done = true end)");
        var clock = Stopwatch.StartNew();
        while (_vm.Globals["done"] is not true)
        {
            // The limit is wall-clock time because the transfer goes through a real local server,
            // whatever time the engine's frames count.
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the download never finished");
            Host.Step();
            Thread.Sleep(1);
        }
        // IsType also rejects null, so a callback that reports no bundle fails here.
        return Assert.IsType<AssetBundle>(_vm.Globals["got"]);
    }

    [Fact]
    public void A_built_bundle_with_filler_downloads_and_loads_with_its_assets_intact()
    {
        BuildAndFill();

        var bundle = Download("notes.assetbundle");

        // Names are the configured prefix plus the path inside the content folder, compared in
        // order.
        Assert.Equal(["Assets/GameRes/notes/Hello.txt", "Assets/GameRes/notes/Red.material.json"], bundle.GetAllAssetNames());
        Assert.Equal("你好 hello", bundle.LoadAsset<TextAsset>("Hello.txt")!.Text);
        Assert.Equal(Color.Red, bundle.LoadAsset<Material>("Red.material.json")!.Color);
        // Unloading comes before the log check so that errors raised by the unload are caught as
        // well.
        bundle.Unload(true);
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_filler_is_inserted_at_its_offset_is_not_zeros_and_a_rerun_leaves_the_copies_alone()
    {
        BuildAndFill();
        var original = File.ReadAllBytes(Path.Combine(_built, "notes.assetbundle"));
        var copy = File.ReadAllBytes(Path.Combine(_web, "notes.assetbundle"));
        var written = File.GetLastWriteTimeUtc(Path.Combine(_web, "notes.assetbundle"));

        // The copy must be original[..offset], then the filler, then original[offset..]. As an
        // illustration, offset 4 and length 3 would turn 10 bytes into 13, with the original's
        // byte 4 moved to index 7.
        int offset = ResourceManager.BUNDLE_FILLER_OFFSET, length = ResourceManager.BUNDLE_FILLER_LENGTH;
        Assert.Equal(original.Length + length, copy.Length);
        Assert.Equal(original[..offset], copy[..offset]);
        Assert.Equal(original[offset..], copy[(offset + length)..]);
        Assert.Contains(copy[offset..(offset + length)], b => b != 0);
        // Every file of the folder, the manifest bundle too.
        Assert.True(File.Exists(Path.Combine(_web, BundleManifest.BundleName)));

        var again = Tool("filler", _built, _web);

        Assert.Equal(BundleToolCommand.Succeeded, again.Code);
        Assert.Contains("unchanged notes.assetbundle", again.Output);
        Assert.Equal(copy, File.ReadAllBytes(Path.Combine(_web, "notes.assetbundle")));
        // Equal bytes alone would not reveal a rewrite with the same content; the unchanged write
        // time does.
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(_web, "notes.assetbundle")));
    }

    [Fact]
    public void A_file_shorter_than_the_offset_is_an_error_naming_it_and_is_not_copied()
    {
        BuildAndFill();
        var input = Folder("input");
        File.Copy(Path.Combine(_built, "notes.assetbundle"), Path.Combine(input, "notes.assetbundle"));
        // One byte short of the offset, the largest size that has no place for the filler. The
        // valid bundle beside it must still be copied although the run as a whole fails.
        File.WriteAllBytes(Path.Combine(input, "stub.assetbundle"), new byte[ResourceManager.BUNDLE_FILLER_OFFSET - 1]);
        var output = Folder("output");

        var (code, _, errors) = Tool("filler", input, output);

        Assert.Equal(BundleToolCommand.BuildFailed, code);
        Assert.Contains("stub.assetbundle", errors);
        Assert.False(File.Exists(Path.Combine(output, "stub.assetbundle")));
        Assert.True(File.Exists(Path.Combine(output, "notes.assetbundle")));
    }

    [Fact]
    public void One_file_can_be_given_and_the_bundle_at_exactly_the_offset_gets_its_filler_at_the_end()
    {
        var input = Path.Combine(Folder("input"), "tiny.bin");
        // Counting values, unlike a run of equal bytes, would show any shift or reordering in the
        // copy.
        var bytes = Enumerable.Range(1, ResourceManager.BUNDLE_FILLER_OFFSET).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(input, bytes);

        Assert.Equal(BundleToolCommand.Succeeded, Tool("filler", input, _web).Code);

        var copy = File.ReadAllBytes(Path.Combine(_web, "tiny.bin"));
        Assert.Equal(bytes, copy[..ResourceManager.BUNDLE_FILLER_OFFSET]);
        Assert.Equal(ResourceManager.BUNDLE_FILLER_OFFSET + ResourceManager.BUNDLE_FILLER_LENGTH, copy.Length);
    }

    /// <summary>
    /// The first two rows are wrong command lines. The third is well formed and fails on the
    /// missing input, so its code is BuildFailed instead of BadUsage.
    /// </summary>
    public static TheoryData<string[], int, string> BadFillerRuns => new()
    {
        { ["filler", "only-one"], BundleToolCommand.BadUsage, "filler needs an input folder or file and an output folder" },
        { ["filler", "a", "b", "--encrypt"], BundleToolCommand.BadUsage, "takes no options" },
        { ["filler", "no-such-input", "out"], BundleToolCommand.BuildFailed, "is neither a bundle file nor a folder" },
    };

    [Theory]
    [MemberData(nameof(BadFillerRuns))]
    public void Bad_filler_runs_are_reported(string[] args, int expectedCode, string message)
    {
        var (code, _, errors) = Tool(args);

        Assert.Equal(expectedCode, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void The_copies_may_not_go_over_the_originals()
    {
        BuildAndFill();
        var before = File.ReadAllBytes(Path.Combine(_built, "notes.assetbundle"));

        // The trailing slash makes the two path strings differ while naming the same folder, so a
        // plain string comparison would miss the clash.
        var (code, _, errors) = Tool("filler", _built, _built + "/");

        Assert.Equal(BundleToolCommand.BuildFailed, code);
        Assert.Contains("is the input's own folder", errors);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_built, "notes.assetbundle")));
    }
}
