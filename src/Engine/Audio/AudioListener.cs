using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The ears of the world: spatial sounds are panned from this node's position and orientation and
/// attenuated by their distance to <see cref="AttenuationObject"/> (this node when unset or destroyed).
/// The most recently enabled listener is the one heard.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_enabled = new();

    /// <summary>The node distances are measured from, when it should not be the listener's own (a player in front of the camera).</summary>
    public Node? AttenuationObject { get; set; }

    /// <summary>The listener heard now, or null when none is enabled.</summary>
    public static AudioListener? Current => s_enabled.Count > 0 ? s_enabled[^1] : null;

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal static void Reset() => s_enabled.Clear();
}
