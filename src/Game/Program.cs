using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;

namespace Game;

public static class Program
{
    public const string StartScene = "Start";

    public static int Main(string[] args)
    {
        var options = Application.Configure(args);
        var host = new DesktopHost("Game");
        options.ReportUnread();

        Scenes.AddFolder(Path.Combine(Application.DataPath, "scenes"));
        ContentAssets.Register();
        var load = Scenes.LoadScene(StartScene);

        bool ran = host.Run();
        return ran && !load.Failed ? 0 : 1;
    }
}
