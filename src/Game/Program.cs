using Engine.Core;
using Engine.Desktop;

namespace Game;

public static class Program
{
    public const string StartScene = "Start";

    /// <summary>Starts another scene of the content folder instead of the start scene: <c>--scene NAME</c>.</summary>
    public const string SceneOption = "scene";

    /// <summary>The address of an update set (a folder of bundles with its manifest): <c>--update-url URL</c>.</summary>
    public const string UpdateUrlOption = "update-url";

    /// <summary>Runs the scripts straight from the content's scripts folder instead of the script bundles: <c>--develop</c>.</summary>
    public const string DevelopOption = "develop";

    /// <summary>The most memory the game's scripts may use, in megabytes: <c>--lua-memory-mb N</c> (default 512).</summary>
    public const string LuaMemoryOption = "lua-memory-mb";

    public static int Main(string[] args)
    {
        var options = Application.Configure(args);
        var host = new DesktopHost("Game");
        var scene = FirstScene(options);
        ScriptedClickSource.Install(options);
        ScriptedDragSource.Install(options);
        ScriptedKeySource.Install(options);
        if (options.GetString(ScreenEffectKeys.EffectsOption) is { } effects)
            ScreenEffectKeys.StartEffects = effects.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        JavaMessageScript.Install(options);
        SceneEffectsSample.Install(options);
        ConfigureScripts(options);
        options.ReportUnread();

        GameContent.Register();
        ScreenEffectKeys.AddToWorldScene();
        var load = Scenes.LoadScene(scene);

        bool ran = host.Run();
        return ran && !load.Failed ? 0 : 1;
    }

    private static void ConfigureScripts(CommandLineOptions options)
    {
        if (options.Has(UpdateUrlOption) && options.GetString(UpdateUrlOption) is { } url)
        {
            URLSetting.RES_DOWNLOAD_URL = url;
            // A local update set is read through the scripts' requests, which reach only the game's folders.
            if (LocalFolder(url) is { } folder) GameFolders.Add(folder);
        }
        if (options.Has(DevelopOption)) GameContent.UseDevelopScripts();
        if (options.Has(LuaMemoryOption) && options.GetInt(LuaMemoryOption) is { } megabytes)
        {
            if (megabytes > 0) LuaVmManager.LuaMemoryLimit = megabytes * 1024L * 1024;
            else EngineLog.LogError($"Command line: --{LuaMemoryOption} needs a positive number of megabytes; keeping the default.");
        }
    }

    private static string? LocalFolder(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : null;
        return url.Length > 0 ? url : null;
    }

    private static string FirstScene(CommandLineOptions options)
    {
        if (!options.Has(SceneOption)) return StartScene;
        var name = options.GetString(SceneOption);
        if (!string.IsNullOrWhiteSpace(name)) return name;
        EngineLog.LogError($"Command line: --{SceneOption} needs a scene name; starting \"{StartScene}\".");
        return StartScene;
    }
}
