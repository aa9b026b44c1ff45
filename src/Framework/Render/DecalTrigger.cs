using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// A trigger volume that moves the own materials of whatever enters it from the ordinary queue to
/// the decal queue (so decals under it draw on top) and back when it leaves. Overlapping triggers
/// each hold the material: entering a second trigger while a first one already holds it registers
/// it there too, so it returns to the ordinary queue only when it has left them all.
/// </summary>
public sealed class DecalTrigger : Behaviour, ITriggerHandler
{
    public readonly List<Material> rendererMats = new();

    protected override void Start()
    {
        rendererMats.Clear();
        DecalTriggerManager.SweepAfterSceneLoads();
        if (GetComponent<Collider>() is { } collider && !collider.IsTrigger) collider.IsTrigger = true;
        // Trigger contacts need a body on one side; a decal volume brings its own.
        if (GetComponent<KinematicBody>() is null) Node.AddComponent<KinematicBody>();
    }

    public void OnTriggerEnter(Collider other)
    {
        foreach (var mat in OwnMaterialsOf(other))
        {
            if (mat.RenderQueue != DecalTriggerManager.OrdinaryQueue && !HeldByOther(mat)) continue;
            DecalTriggerManager.AddTriggerCount(mat, this);
            if (!rendererMats.Contains(mat)) rendererMats.Add(mat);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.IsAlive) return;
        foreach (var mat in OwnMaterialsOf(other))
        {
            if (mat.RenderQueue != DecalTriggerManager.DecalQueue) continue;
            DecalTriggerManager.RemoveTriggerCount(mat, this);
            rendererMats.Remove(mat);
        }
    }

    protected override void OnDisable()
    {
        foreach (var mat in rendererMats)
            if (mat.IsAlive && mat.RenderQueue == DecalTriggerManager.DecalQueue) DecalTriggerManager.RemoveTriggerCount(mat, this);
    }

    /// <summary>A material in the decal queue that another trigger holds: this trigger joins the hold.</summary>
    private bool HeldByOther(Material mat) =>
        mat.RenderQueue == DecalTriggerManager.DecalQueue && DecalTriggerManager.decalTriggerDic.ContainsKey(mat);

    private IEnumerable<Material> OwnMaterialsOf(Collider other)
    {
        foreach (var renderer in other.Node.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled) continue;
            if (renderer.OwnMaterial is { IsAlive: true } mat) yield return mat;
        }
    }
}
