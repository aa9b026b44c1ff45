using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Serialization;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

/// <summary>A plain nested class, saved member by member.</summary>
public class Stats
{
    public int Level;
    public float Speed = 1f;
    public List<string> Titles = new();
}

public struct Span
{
    public float Min;
    public float Max;
}

/// <summary>One field of every value kind a file can hold.</summary>
public class AllKinds : Behaviour
{
    public int Count;
    public int Lives = 3;
    public float Ratio;
    public double Precise;
    public long Big;
    public byte Small;
    public bool Flag;
    public string? Label;
    public Mood Mood;
    public Mood MoodByNumber;
    public Senses Senses;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn;
    public Quaternion RawTurn;
    public Color Tint;
    public Color Glow;
    public Color Shade;
    public int[] Numbers = [];
    public List<Vector3> Path = new();
    public Stats Stats = new();
    public Span Range;
    public int? Maybe = 1;
    public Mood[] Moods = [];
    public Curve Shape = Curve.Linear(0f, 0f, 1f, 1f);

    [Serialized] private float _hidden;
    public float Hidden => _hidden;

    [Serialized] public string Title { get; private set; } = "";

    /// <summary>Neither public field nor marked: a file cannot set it.</summary>
    public int Unsaved { get; set; } = 7;
}

public sealed class TestAsset : EngineObject
{
    public TestAsset(string name) => Name = name;
}

/// <summary>A plain object holding references, to show they resolve and remap inside nested objects.</summary>
public class LinkBox
{
    public Node? Inner;
    public List<Links> Others = new();
}

/// <summary>References of every kind.</summary>
public class Links : Behaviour
{
    public Node? Target;
    public Transform? Anchor;
    public AllKinds? Kinds;
    public Links? Peer;
    public Component? ByTypeName;
    public List<Node> Group = new();
    public Node[] Pair = [];
    public TestAsset? Icon;
    public object? Anything;
    public EngineObject? AnyObject;
    public Node? Outside;
    public LinkBox Box = new();
}

/// <summary>Writes what its fields hold when Awake runs, and the order in which probes wake.</summary>
public class AwakeProbe : Behaviour
{
    public static readonly List<string> Woken = new();

    public int Value;
    public Node? Target;
    public string? SeenInAwake;

    protected internal override void Awake()
    {
        SeenInAwake = $"{Value}:{(Target is null ? "null" : Target.Name)}";
        Woken.Add($"{Node.Name}.{Value}");
    }
}

/// <summary>Scene helpers for serialisation tests.</summary>
public abstract class SceneTest : EngineTest
{
    protected SceneTest() => AwakeProbe.Woken.Clear();

    /// <summary>Registers <paramref name="json"/> as a scene, loads it and steps one frame.</summary>
    protected Scene Load(string json, string name = "Test")
    {
        Scenes.Register(name, () => json);
        var op = Scenes.LoadScene(name);
        Host.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed, string.Join("\n", Log.Messages));
        return op.Scene!;
    }

    protected static Node At(Scene scene, string path)
    {
        var slash = path.IndexOf('/');
        var root = scene.Roots.First(r => r.Name == (slash < 0 ? path : path[..slash]));
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.Node ?? throw new InvalidOperationException($"no node {path}");
    }

    protected void AssertLogged(LogType type, string fragment) =>
        Assert.True(Log.Contains(fragment, type), $"expected a {type} containing: {fragment}\nlogged:\n{string.Join("\n", Log.Entries.Select(e => $"[{e.Type}] {e.Condition}"))}");

    protected void AssertNoErrors() =>
        Assert.Empty(Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Warning).Select(e => e.Condition));
}
