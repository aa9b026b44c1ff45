using Engine.Core;

/// <summary>
/// Base of the component singletons: one registered instance of <typeparamref name="T"/> (the deriving
/// component class itself), found in the loaded scenes or created on first access.
/// <list type="bullet">
/// <item>Creation step (<see cref="Awake"/>), for every T component however it was made: it becomes the
///   instance when none is set, its node is kept across scene loads and <see cref="Init"/> runs. A second
///   T is kept and initialised as well; it just is not the instance.</item>
/// <item><see cref="Instance"/>: the registered instance; else an active T found in the loaded scenes;
///   else a new node named after T (a child of the node "Unit" when one exists) with a T added.</item>
/// <item>A derived class that overrides <see cref="Awake"/> without calling the base brings its own
///   creation step: the base then neither keeps nor initialises it, and it becomes the instance only
///   through <see cref="Instance"/>.</item>
/// </list>
/// Main thread only: nothing here locks.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>, new()
{
    private const string UnitNodeName = "Unit";

    protected static T? mInstance;

    public static T Instance
    {
        get
        {
            if (Alive(mInstance)) return mInstance!;
            mInstance = Node.FindActiveComponent<T>();
            if (mInstance is not null) return mInstance;

            var node = new Node(typeof(T).Name);
            mInstance = node.AddComponent<T>();
            // Kept across loads first (a root), then parented: from then on it lives and dies with "Unit".
            var unit = Node.FindByName(UnitNodeName);
            if (unit is not null && unit != node) node.Transform.SetParent(unit.Transform, keepWorldPose: true);
            return mInstance;
        }
    }

    protected override void Awake()
    {
        if (!Alive(mInstance)) mInstance = (T)this;
        Scenes.KeepAcrossLoads(Node);
        Init();
    }

    /// <summary>Does nothing; <c>T.Instance.Startup()</c> only forces the instance into being.</summary>
    public void Startup() { }

    /// <summary>Disposes this component, forgets the instance and destroys the node at once, so the next access makes a fresh one.</summary>
    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        DestroyImmediate(Node);
    }

    protected virtual void Init() { }

    public virtual void Dispose() { }
}
