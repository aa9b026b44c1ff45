using Engine.Core;
using Engine.Tests;



namespace Framework.Tests;

/// <summary>
/// Base of framework tests: the engine test base (fresh engine, hand-stepped clock, captured log,
/// temporary folder) with the application's persistent, packaged and data folders created in it and
/// the framework's static paths and settings following them.
/// </summary>
public abstract class FrameworkTest : EngineTest
{
    protected FrameworkTest()
    {
        Application.Configure(["--persistent", Folder("persistent"), "--packaged", Folder("packaged"), "--data", Folder("data")]);
        Define.Reset();
        UserData.Reset();
        Log.Clear();
    }

    /// <summary>A folder in the test's temporary folder, created.</summary>
    protected new string Folder(string name)
    {
        var path = base.Folder(name);
        Directory.CreateDirectory(path);
        return path;
    }
}
