using Engine.Core;

namespace Engine.Tests.App;

/// <summary>
/// Base of the application and settings tests: a temporary folder deleted afterwards, and the user's
/// data folder pointed into it so that nothing these tests do lands in the real profile.
/// </summary>
public abstract class AppTest : EngineTest
{
    private const string UserDataVariable = "XDG_DATA_HOME";
    private readonly string? _savedUserData = Environment.GetEnvironmentVariable(UserDataVariable);

    protected readonly string Root = Path.Combine(Path.GetTempPath(), "engine-app-" + Guid.NewGuid().ToString("N"));

    protected AppTest()
    {
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable(UserDataVariable, Path.Combine(Root, "user-data"));
    }

    protected string Folder(string name) => Path.Combine(Root, name);

    public override void Dispose()
    {
        base.Dispose();
        Environment.SetEnvironmentVariable(UserDataVariable, _savedUserData);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning; a failed cleanup must not fail the test.
        }
    }

    /// <summary>Records the application events a behaviour receives.</summary>
    protected sealed class EventRecorder : Behaviour
    {
        public readonly List<string> Events = new();

        protected internal override void OnApplicationFocus(bool focused) => Events.Add($"focus {focused}");

        protected internal override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");

        protected internal override void OnApplicationQuit() => Events.Add("quit");
    }
}
