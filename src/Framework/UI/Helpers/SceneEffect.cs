using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// Keeps the nodes below it active only while the main camera is near: on when the squared
/// horizontal distance from the camera is below <see cref="FixedDis"/>. The nodes are gathered at
/// creation; they are switched only when the state changes, so a node switched by others meanwhile
/// keeps its state.
/// </summary>
[ScriptFacing]
public class SceneEffect : Behaviour
{
    public List<Transform> childList = new();
    public Camera? mainCamer;
    public Transform? cameraTran;
    public bool isEnable = true;

    /// <summary>The squared horizontal distance below which the effect is on (900: a radius of 30).</summary>
    public float FixedDis = 900f;

    protected override void Awake()
    {
        childList.Clear();
        Collect(Transform);
        mainCamer = Camera.Main;
        cameraTran = mainCamer?.Transform;
    }

    private void Collect(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            childList.Add(child);
            Collect(child);
        }
    }

    protected override void Update()
    {
        if (!Alive(mainCamer))
        {
            mainCamer = Camera.Main;
            cameraTran = mainCamer?.Transform;
        }
        if (!Alive(cameraTran)) return;
        var camera = cameraTran!.Position;
        var own = Transform.Position;
        float dx = camera.X - own.X, dz = camera.Z - own.Z;
        bool on = dx * dx + dz * dz < FixedDis;
        if (on == isEnable) return;
        isEnable = on;
        foreach (var child in childList)
            if (Alive(child)) child.Node.SetActive(on);
    }
}
