using Engine.Core;

namespace Engine.UI;

/// <summary>
/// What a UI event carries: the event system that sent it and whether a handler has claimed it
/// (<see cref="Use"/>). Select, deselect and submit send this plain record.
/// </summary>
public class EventData
{
    public EventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that took care of the event, so later handlers may leave it alone.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> before the record is sent again.</summary>
    public void Reset() => Used = false;

    /// <summary>The event system's selected node, or null.</summary>
    public Node? SelectedNode => EventSystem?.SelectedNode;
}
