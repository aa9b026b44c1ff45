namespace Engine.Core;

/// <summary>An asynchronous scene load: awaitable, with progress in [0, 1].</summary>
public sealed class SceneLoadOperation : IAwaitable
{
    internal SceneLoadOperation(string name, bool additive)
    {
        SceneName = name;
        Additive = additive;
    }

    public string SceneName { get; }

    public bool Additive { get; }

    /// <summary>0 while reading, 0.9 once read and waiting for the completion phase, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Whether the load failed (unknown scene, unreadable file); the error was logged.</summary>
    public bool Failed { get; internal set; }

    /// <summary>The loaded scene, once done and not failed.</summary>
    public Scene? Scene { get; internal set; }

    internal Task<SceneData?>? Reading;

    /// <summary>Raised once in the frame the load completes (also when it fails).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        var handlers = Completed;
        Completed = null;
        if (handlers is null) return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
