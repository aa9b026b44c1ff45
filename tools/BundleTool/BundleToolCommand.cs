using Engine.Core;

namespace BundleTool;

/// <summary>The command line: parses the arguments, runs the build and reports on the given writers.</summary>
public static class BundleToolCommand
{
    public const int Succeeded = 0;
    public const int BuildFailed = 1;
    public const int BadUsage = 2;

    public const string Usage = """
        BundleTool: builds a content folder into asset bundles.

        usage:
          BundleTool build <content-folder> <output-folder> [--description <file>]
          BundleTool help

        build   reads the build description (default: <content-folder>/bundles.json), writes each
                bundle it describes to <output-folder>/<bundle name>, then the manifest bundle
                <output-folder>/AssetBundles with every bundle's dependencies, hash and digest.
                Files whose bytes would not change are left alone. Exit code 0 on success, 1 when
                the description or the content is broken (nothing is written then), 2 on bad usage.

        The description:
          { "assetPrefix": "Assets/GameRes/",
            "bundles": [
              { "name": "materials.assetbundle", "include": ["materials/*.material.json"] },
              { "name": "ui/hero.assetbundle", "include": ["templates/Hero.template.json", "meshes/**"],
                "exclude": ["meshes/old/**"], "dependencies": ["shared.assetbundle"] } ] }
          Patterns are relative to the content folder: * within a name, ? one character, ** any
          folders. Assets are named assetPrefix + their path. Kinds follow the file name:
          .template.json, .material.json, .mesh.json, .png/.jpg (sprites from <file>.sprites.json),
          .ttf/.otf fonts, .wav/.ogg/.mp3 sounds, anything else text. Dependencies are the declared
          ones plus the bundles that templates' and materials' { "asset": "path" } references reach.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 1 && args[0] is "help" or "-h" or "--help")
        {
            output.WriteLine(Usage);
            return Succeeded;
        }
        if (args.Length == 0 || args[0] != "build") return UsageError(errors, args.Length == 0 ? "no command" : $"unknown command \"{args[0]}\"");

        var positional = new List<string>();
        string? descriptionFile = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--description")
            {
                if (++i == args.Length) return UsageError(errors, "--description needs a file");
                descriptionFile = args[i];
            }
            else if (args[i].StartsWith("--")) return UsageError(errors, $"unknown option \"{args[i]}\"");
            else positional.Add(args[i]);
        }
        if (positional.Count != 2) return UsageError(errors, "build needs a content folder and an output folder");
        return Build(positional[0], positional[1], descriptionFile ?? Path.Combine(positional[0], BuildDescription.DefaultFileName), output, errors);
    }

    private static int Build(string contentFolder, string outputFolder, string descriptionFile, TextWriter output, TextWriter errors)
    {
        // The engine reports content problems through its log; they are shown here and any error fails the build.
        bool console = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        using var log = new LogCapture();
        try
        {
            var description = BuildDescription.Load(descriptionFile);
            var build = new ContentBuild(contentFolder, description, output, descriptionFile);
            var bundles = build.Build(build.Plan());
            var contentErrors = log.OfType(LogType.Error).Count();
            ShowLog(log, errors);
            if (contentErrors > 0)
            {
                errors.WriteLine($"BundleTool: build failed: {contentErrors} content errors; nothing was written");
                return BuildFailed;
            }
            build.Write(bundles, outputFolder);
            output.WriteLine($"built {bundles.Count} bundles and {Engine.Assets.BundleManifest.BundleName} into {Path.GetFullPath(outputFolder)}");
            return Succeeded;
        }
        catch (BuildError e)
        {
            ShowLog(log, errors);
            errors.WriteLine($"BundleTool: build failed: {e.Message}");
            return BuildFailed;
        }
        finally
        {
            EngineLog.ConsoleEnabled = console;
        }
    }

    private static void ShowLog(LogCapture log, TextWriter errors)
    {
        foreach (var entry in log.Entries.Where(e => e.Type != LogType.Log))
            errors.WriteLine($"{(entry.Type == LogType.Warning ? "warning" : "error")}: {entry.Condition}");
        log.Clear();
    }

    private static int UsageError(TextWriter errors, string problem)
    {
        errors.WriteLine($"BundleTool: {problem}");
        errors.WriteLine(Usage);
        return BadUsage;
    }
}
