/*
 * Turns command-line arguments into an exit code, writing progress to one writer and problems to
 * the other. Run sends filler and keygen to their own handlers, and parses the shared options for
 * build, package and hotupdate, which all end in Build. Build reads the description, the old
 * manifest and the key first, then builds the bundles, and writes and signs only once the content
 * shows no errors. Expected failures travel as BuildError and become a message with exit code 1;
 * other exceptions pass through to the caller.
 */
using Engine.Assets;
using Engine.Core;

namespace BundleTool;

/// <summary>The command line: parses the arguments, runs the build and reports on the given writers.</summary>
public static class BundleToolCommand
{
    /// <summary>
    /// The usage text quotes these three exit codes as numbers, so a change here must be made there
    /// too.
    /// </summary>
    public const int Succeeded = 0;
    public const int BuildFailed = 1;
    public const int BadUsage = 2;

    /// <summary>The platform folder under the packaged data folder that the game reads its bundles from.</summary>
    public const string PlatformFolder = "android";

    /// <summary>
    /// A raw string literal: the indentation of the closing quotes is cut from each line, and
    /// braces and quotes need no escaping. Help prints it to the output writer, a usage mistake
    /// prints it to the error writer.
    /// </summary>
    public const string Usage = """
        BundleTool: builds a content folder into asset bundles.

        usage:
          BundleTool build <content-folder> <output-folder> [--description <file>] [--encrypt] [--sign <key> [--set-version N]]
          BundleTool package <content-folder> <packaged-data-folder> [--description <file>] [--encrypt] [--sign <key> [--set-version N]]
          BundleTool hotupdate <old-packaged-folder> <content-folder> <output-folder> [--description <file>] [--encrypt] --sign <key> [--set-version N]
          BundleTool filler <input-folder-or-file> <output-folder>
          BundleTool keygen <private-key-file> <public-key-file>
          BundleTool help

        build   reads the build description (default: <content-folder>/bundles.json), writes each
                bundle it describes to <output-folder>/<bundle name>, then the manifest bundle
                <output-folder>/AssetBundles with every bundle's dependencies, hash and digest.
                Files whose bytes would not change are left alone. Exit code 0 on success, 1 when
                the description or the content is broken (nothing is written then), 2 on bad usage.
        package the same into <packaged-data-folder>/android, the folder the game reads.
        hotupdate builds the content and writes into <output-folder> only the bundles that differ
                from those of the old build's manifest (<old-packaged-folder>/android/AssetBundles,
                or <old-packaged-folder>/AssetBundles), then the new manifest.
        filler  copies bundle files for the game's id-keyed downloads: each file directly in
                <input-folder-or-file> (or that one file) goes to <output-folder> under its name, with
                8 filler bytes (the start of the file's SHA-256) inserted after its first 16 bytes.
                Unchanged copies are left alone. A file shorter than 16 bytes is an error and is not
                copied (exit code 1); the others are still written.
        keygen  makes an ECDSA P-256 key pair for signing update sets: the private key (keep it
                secret, never in the repository) and the public key that the game trusts.
        --encrypt packs the scripts encrypted, whatever the description says.
        --sign  signs the manifest bundle with the private key file: <output-folder>/AssetBundles.sig
                holds the set version, the key id and the signature. The game refuses an update set
                that is not signed by a trusted key or whose version is lower than the installed one.
        --set-version N the set's version, a whole number greater than the old build's; by default
                the old build's version plus 1 (hotupdate) or 1.

        The description:
          { "assetPrefix": "Assets/GameRes/", "pathMap": true,
            "scripts": { "folder": "scripts", "encrypt": false },
            "bundles": [
              { "path": "materials" },
              { "name": "ui/hero.assetbundle", "include": ["templates/Hero.template.json", "meshes/**"],
                "exclude": ["meshes/old/**"], "dependencies": ["materials.assetbundle"] } ] }
          A bundle with "path" is named by the bundle naming rule and takes that file or folder.
          Patterns are relative to the content folder: * within a name, ? one character, ** any
          folders. Assets are named assetPrefix + their path. Kinds follow the file name:
          .template.json, .material.json, .mesh.json, .png/.jpg (sprites from <file>.sprites.json),
          .ttf/.otf fonts, .wav/.ogg/.mp3 sounds, anything else text (.animator.json animator
          controllers and .scene.json scenes too). Dependencies are the declared ones plus the
          bundles that the { "asset": "path" } references of templates, materials and scenes reach;
          a reference may leave out the kind suffix (.template.json, .material.json, .mesh.json,
          .animator.json) and may end in #sprite.
          "pathMap" adds assetsmap_bytes.assetbundle with the path map AssetsMap.bytes. "scripts"
          adds lua.ab (scripts outside Config/ and Lang/), config.ab (Config/) and config.ab_<code>
          (Config/ with Lang/<code>/Config/ over it), each script named by its loader key.
        """;

    /// <summary>
    /// What the options of build, package and hotupdate come to. A null SigningKey leaves the set
    /// unsigned; a null SetVersion lets Build take the old version plus 1.
    /// </summary>
    private sealed record Options(string DescriptionFile, bool Encrypt, string? SigningKey, long? SetVersion);

    /// <summary>
    /// Returns the exit code instead of ending the process, and writes only to the given writers,
    /// so a caller can run it in-process and read the result.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // Help counts only as the sole argument; "help build" falls through and is reported as an
        // unknown command.
        if (args.Length == 1 && args[0] is "help" or "-h" or "--help")
        {
            output.WriteLine(Usage);
            return Succeeded;
        }
        // These two commands take no options, so they branch off before the shared parsing and get
        // the arguments without the command name.
        if (args.Length > 0 && args[0] == "filler") return Filler(args[1..], output, errors);
        if (args.Length > 0 && args[0] == "keygen") return KeyGen(args[1..], output, errors);
        // The number of folders the command needs also tells whether it is known: 0 stands for a
        // missing or unknown command.
        int folders = args.Length == 0 ? 0 : args[0] switch { "build" or "package" => 2, "hotupdate" => 3, _ => 0 };
        if (folders == 0) return UsageError(errors, args.Length == 0 ? "no command" : $"unknown command \"{args[0]}\"");

        var positional = new List<string>();
        string? descriptionFile = null;
        bool encrypt = false;
        string? signingKey = null;
        long? setVersion = null;
        // Options may stand before, between or after the folders. An option with a value steps i
        // onto that value, so it is not taken for a folder, and a repeated option keeps its last
        // value.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--sign")
            {
                if (++i == args.Length) return UsageError(errors, "--sign needs a private key file");
                signingKey = args[i];
                continue;
            }
            if (args[i] == "--set-version")
            {
                // The length test must come first: when the option is the last argument, args[i]
                // would be out of range. Zero, negative and non-numeric values are refused here.
                if (++i == args.Length || !long.TryParse(args[i], out long version) || version < 1) return UsageError(errors, "--set-version needs a whole number above 0");
                setVersion = version;
                continue;
            }
            if (args[i] == "--description")
            {
                if (++i == args.Length) return UsageError(errors, "--description needs a file");
                descriptionFile = args[i];
            }
            else if (args[i] == "--encrypt") encrypt = true;
            else if (args[i].StartsWith("--")) return UsageError(errors, $"unknown option \"{args[i]}\"");
            else positional.Add(args[i]);
        }
        if (positional.Count != folders)
            return UsageError(errors, folders == 2 ? $"{args[0]} needs a content folder and an output folder" : "hotupdate needs the old packaged folder, a content folder and an output folder");
        // Hotupdate puts the old packaged folder first, which moves the content folder to second
        // place.
        var content = folders == 2 ? positional[0] : positional[1];
        // Checks between options wait until the loop is done, because --sign may come after
        // --set-version.
        if (setVersion is not null && signingKey is null) return UsageError(errors, "--set-version needs --sign");
        if (folders == 3 && signingKey is null) return UsageError(errors, "hotupdate needs --sign: the game installs only signed update sets");
        var options = new Options(descriptionFile ?? Path.Combine(content, BuildDescription.DefaultFileName), encrypt, signingKey, setVersion);
        // Unknown commands were turned away above, so the default arm can only be hotupdate.
        return args[0] switch
        {
            "build" => Build(content, positional[1], null, options, output, errors),
            "package" => Build(content, Path.Combine(positional[1], PlatformFolder), null, options, output, errors),
            _ => Build(content, positional[2], positional[0], options, output, errors),
        };
    }

    /// <summary>Builds the content into <paramref name="outputFolder"/>: every bundle, or with <paramref name="oldPackaged"/> only those that changed.</summary>
    private static int Build(string contentFolder, string outputFolder, string? oldPackaged, Options options, TextWriter output, TextWriter errors)
    {
        // The engine reports content problems through its log; they are shown here and any error fails the build.
        bool console = EngineLog.ConsoleEnabled;
        // The console switch is global state; the finally block puts the earlier value back, also
        // when an exception passes through.
        EngineLog.ConsoleEnabled = false;
        using var log = new LogCapture();
        try
        {
            var description = BuildDescription.Load(options.DescriptionFile);
            // The old manifest, the key and the version are dealt with before any bundle is built,
            // so a mistake in them stops the run with the output folder untouched.
            var old = oldPackaged is null ? null : OldManifest(oldPackaged);
            using var key = options.SigningKey is null ? null : SetSigning.LoadPrivateKey(options.SigningKey);
            long oldVersion = oldPackaged is null ? 0 : SetSigning.VersionIn(OldManifestFolder(oldPackaged));
            // Without an old build the old version counts as 0, which makes the default 1. With an
            // old build at 4 the default is 5, and an explicit 4 is refused just below because the
            // version has to rise.
            long setVersion = options.SetVersion ?? oldVersion + 1;
            if (setVersion <= oldVersion) throw new BuildError($"the set version {setVersion} must be greater than the old build's {oldVersion}");
            var build = new ContentBuild(contentFolder, description, output, options.DescriptionFile, options.Encrypt);
            var bundles = build.Build(build.Plan());
            // Count before ShowLog, which empties the capture; counted afterwards, the errors
            // would come to 0 and a broken build would be written. Warnings do not stop the build.
            var contentErrors = log.OfType(LogType.Error).Count();
            ShowLog(log, errors);
            if (contentErrors > 0)
            {
                errors.WriteLine($"BundleTool: build failed: {contentErrors} content errors; nothing was written");
                return BuildFailed;
            }
            // Only hotupdate has an old manifest; build and package write the full set.
            if (old is null)
            {
                build.Write(bundles, outputFolder);
                output.WriteLine($"built {bundles.Count} bundles and {BundleManifest.BundleName} into {Path.GetFullPath(outputFolder)}");
            }
            else
            {
                var changed = build.WriteChanged(bundles, old, outputFolder);
                output.WriteLine($"hot update: {changed.Count} of {bundles.Count} bundles changed; wrote them and {BundleManifest.BundleName} into {Path.GetFullPath(outputFolder)}");
            }
            // Signing comes last because it works on the output folder, where the new manifest
            // must already be in place.
            if (key is not null) SetSigning.SignSet(outputFolder, key, setVersion, output);
            return Succeeded;
        }
        catch (BuildError e)
        {
            // Shows what the engine logged before the failure, ahead of the final message. Entries
            // printed earlier were cleared and do not appear twice.
            ShowLog(log, errors);
            errors.WriteLine($"BundleTool: build failed: {e.Message}");
            return BuildFailed;
        }
        finally
        {
            EngineLog.ConsoleEnabled = console;
        }
    }

    private static int Filler(string[] args, TextWriter output, TextWriter errors)
    {
        // The command name is already gone, so exactly two paths must remain. An argument starting
        // with "--" is refused rather than used as a path.
        if (args.Length != 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
            return UsageError(errors, "filler needs an input folder or file and an output folder, and takes no options");
        try
        {
            // Files that are too short are counted, not thrown, so one of them does not keep the
            // others from being copied; any count above 0 still fails the command.
            int tooShort = FillerCopies.Write(args[0], args[1], output, errors);
            if (tooShort == 0) return Succeeded;
            errors.WriteLine($"BundleTool: filler failed: {tooShort} files too short to be bundles were not copied");
            return BuildFailed;
        }
        catch (BuildError e)
        {
            errors.WriteLine($"BundleTool: filler failed: {e.Message}");
            return BuildFailed;
        }
    }

    private static int KeyGen(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
            return UsageError(errors, "keygen needs a private key file and a public key file, and takes no options");
        try
        {
            // A BuildError raised while writing the pair ends as exit code 1, unlike wrong
            // arguments, which give 2 and the usage text.
            SetSigning.WriteKeyPair(args[0], args[1], output);
            return Succeeded;
        }
        catch (BuildError e)
        {
            errors.WriteLine($"BundleTool: keygen failed: {e.Message}");
            return BuildFailed;
        }
    }

    /// <summary>The folder of the old build that holds its manifest: its platform folder, or the folder itself.</summary>
    private static string OldManifestFolder(string oldPackaged)
    {
        // With "old" given, "old/android" is chosen when it holds a file named as the manifest
        // bundle, otherwise "old" itself. The fallback is not checked here; OldManifest reports a
        // missing manifest, and Build calls it before asking for the version.
        var platform = Path.Combine(oldPackaged, PlatformFolder);
        return File.Exists(Path.Combine(platform, BundleManifest.BundleName)) ? platform : oldPackaged;
    }

    private static BundleManifest OldManifest(string oldPackaged)
    {
        var path = Path.Combine(OldManifestFolder(oldPackaged), BundleManifest.BundleName);
        // A missing file and a bundle that does not load both end as null and share one error
        // message.
        var bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (bundle is null) throw new BuildError($"no readable manifest bundle in the old build \"{oldPackaged}\"");
        try
        {
            return bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName) ?? throw new BuildError($"{path}: no {BundleManifest.AssetName} in the bundle");
        }
        finally
        {
            // Runs also when the manifest asset is missing. The caller goes on using the returned
            // manifest after this, so it has to outlive its bundle; hence false.
            bundle.Unload(false);
        }
    }

    private static void ShowLog(LogCapture log, TextWriter errors)
    {
        // Plain log entries are dropped, warnings keep their label, and the remaining types are
        // printed as errors.
        foreach (var entry in log.Entries.Where(e => e.Type != LogType.Log))
            errors.WriteLine($"{(entry.Type == LogType.Warning ? "warning" : "error")}: {entry.Condition}");
        // Emptying the capture lets Build call this again from its catch block without repeating
        // lines.
        log.Clear();
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in a single return statement.
    /// </summary>
    private static int UsageError(TextWriter errors, string problem)
    {
        errors.WriteLine($"BundleTool: {problem}");
        errors.WriteLine(Usage);
        return BadUsage;
    }
}
