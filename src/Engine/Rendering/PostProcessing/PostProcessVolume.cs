using Engine.Core;

namespace Engine.Rendering;

/// <summary>Screen-effect settings placed in the scene: its <see cref="Profile"/> says which effects apply and how.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class PostProcessVolume : Behaviour
{
    public PostProcessProfile? Profile { get; set; }
}
