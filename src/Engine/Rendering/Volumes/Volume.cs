using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Post-processing settings that apply to every camera while enabled: its profile's overridden
/// values enter the <see cref="VolumeManager.Stack"/>, a higher <see cref="Priority"/> winning over
/// a lower one (equal priorities: the one enabled later wins).
/// </summary>
public sealed class Volume : Behaviour
{
    private static readonly List<Volume> s_live = new();

    public VolumeProfile? Profile;

    public float Priority;

    internal static List<Volume> LiveVolumes => s_live;

    protected internal override void OnEnable() => s_live.Add(this);

    protected internal override void OnDisable() => s_live.Remove(this);
}
