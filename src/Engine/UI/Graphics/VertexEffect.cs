using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of mesh effects that sit beside a graphic (outline, shadow, gradient, mirror): the graphic
/// refills when the effect is enabled, disabled or destroyed, and <see cref="ModifyVertices"/> runs
/// only while the effect is active and enabled.
/// </summary>
public abstract class VertexEffect : Behaviour, IVertexModifier
{
    /// <summary>The graphic on the same node, or null.</summary>
    public Graphic? Graphic => Node.GetComponent<Graphic>();

    public abstract void ModifyVertices(VertexBuilder vertices);

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();

    /// <summary>Asks the graphic on the node (when there is one) to refill, so a changed setting shows.</summary>
    protected void Refresh()
    {
        if (Node.IsDestroyed) return;
        Graphic?.SetVerticesDirty();
    }
}
