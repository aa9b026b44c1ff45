namespace Engine.UI;

/// <summary>
/// A component that changes the mesh of the graphic on its node after the graphic filled it. The
/// graphic runs every active modifier on its node in component order each time it refills; a
/// modifier marks the graphic with <see cref="Graphic.SetVerticesDirty"/> when its own settings change.
/// </summary>
public interface IVertexModifier
{
    void ModifyVertices(VertexBuilder vertices);
}
