using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Makes its toggles exclusive: at most one is on. With <see cref="AllowSwitchOff"/> the one that is on
/// may be turned off, leaving none; without it, clicking the toggle that is on keeps it on.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff;

    /// <summary>The enabled toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var toggle in _toggles)
            if (toggle.IsOn) return true;
        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var toggle in _toggles)
            if (toggle.IsOn) return toggle;
        return null;
    }

    /// <summary>Turns every toggle off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff()
    {
        bool saved = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray()) toggle.IsOn = false;
        }
        finally
        {
            AllowSwitchOff = saved;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        // A second toggle that arrives on gives way to the one already on.
        if (toggle.IsOn && AnyOtherOn(toggle)) toggle.SetIsOnWithoutNotify(false);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var toggle in _toggles)
            if (toggle != except && toggle.IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        bool saved = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray())
            {
                if (toggle == on || !toggle.IsOn) continue;
                if (notify) toggle.IsOn = false;
                else toggle.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = saved;
        }
    }
}
