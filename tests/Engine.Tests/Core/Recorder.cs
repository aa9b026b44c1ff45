/*
 * Gives lifecycle tests a behaviour that logs its callbacks and a base class that manages the log.
 * AddRecorder attaches and names a Recorder, callbacks add entries such as a.Update, and Take
 * hands them out and empties the list. The journal is static, so recorders share one list in call
 * order, and the base constructor clears it before each test.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle callback it receives to a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Id = "r";
    public Action<Recorder>? OnAwake, OnStart, OnUpdate;

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    /// <summary>
    /// The entry is written before the delegate runs, so the call is on record even if the delegate
    /// throws or destroys this behaviour.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

public abstract class JournalTest : EngineTest
{
    protected JournalTest() => Recorder.Journal.Clear();

    protected static List<string> Journal => Recorder.Journal;

    protected static Recorder AddRecorder(Node node, string id)
    {
        // On an active node Awake and OnEnable run inside this call, so they are logged under the
        // default id.
        var r = node.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    /// <summary>The journal entries since the last call, then cleared.</summary>
    protected static string[] Take()
    {
        var copy = Recorder.Journal.ToArray();
        Recorder.Journal.Clear();
        return copy;
    }
}
