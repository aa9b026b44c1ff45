using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;

namespace Game;

public static class Program
{
    public const string StartScene = "Start";

    /// <summary>Starts another scene of the content folder instead of the start scene: <c>--scene NAME</c>.</summary>
    public const string SceneOption = "scene";

    public static int Main(string[] args)
    {
        var options = Application.Configure(args);
        var host = new DesktopHost("Game");
        var scene = FirstScene(options);
        ScriptedClickSource.Install(options);
        options.ReportUnread();

        Scenes.AddFolder(Path.Combine(Application.DataPath, "scenes"));
        var content = ContentAssets.Register();
        ContentTextures.Register(content);
        Engine.UI.ContentFonts.Register(content);
        var load = Scenes.LoadScene(scene);

        bool ran = host.Run();
        return ran && !load.Failed ? 0 : 1;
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
