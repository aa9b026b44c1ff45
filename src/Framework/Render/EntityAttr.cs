using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>
/// Script data of an entity's node; the system itself writes only <see cref="isInCamera"/>, through
/// the <see cref="CameraVisibleCheck"/> it puts on each of its renderers at start.
/// </summary>
[ScriptFacing]
public sealed class EntityAttr : Behaviour
{
    public int EntityType;
    public int EntitySubType;
    public int uid;
    public int baseID;
    public int zoneID;
    public string? platform;
    public bool isInCamera;

    protected override void Start()
    {
        foreach (var renderer in Node.GetComponentsInChildren<MeshRenderer>())
            renderer.Node.GetOrAddComponent<CameraVisibleCheck>().attr = this;
    }
}
