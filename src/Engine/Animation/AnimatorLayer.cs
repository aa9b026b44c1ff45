/*
 * Holds one layer's states and finds them by name or by name hash, scanning in list order so that
 * the first match wins.
 */
namespace Engine.Animation;

/// <summary>An independent state machine of a controller; it starts in <see cref="DefaultState"/>.</summary>
public sealed class AnimatorLayer
{
    /// <summary>
    /// The default state is not checked here; AnimatorController.AddLayer refuses a layer whose
    /// default FindState cannot find.
    /// </summary>
    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, string defaultState)
    {
        Name = name;
        States = states;
        DefaultState = defaultState;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public string DefaultState { get; }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in States) if (state.Name == name) return state;
        return null;
    }

    public AnimatorState? FindState(int shortNameHash)
    {
        foreach (var state in States) if (state.ShortNameHash == shortNameHash) return state;
        return null;
    }
}
