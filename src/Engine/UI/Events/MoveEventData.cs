using System.Numerics;

namespace Engine.UI;

/// <summary>A move request for the selected node (the arrow keys): its direction and the raw axis vector.</summary>
public sealed class MoveEventData : EventData
{
    public MoveEventData(EventSystem? eventSystem, MoveDirection direction, Vector2 vector) : base(eventSystem)
    {
        Direction = direction;
        Vector = vector;
    }

    public MoveDirection Direction { get; }

    public Vector2 Vector { get; }
}
