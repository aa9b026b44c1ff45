using System.Numerics;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>
/// Holds its node at a uniform local scale, after all per-frame updates. The scale starts at 0
/// when neither the scene nor a script sets it, which shrinks the node away; that is warned about
/// once, naming the node.
/// </summary>
[ScriptFacing]
public sealed class ModelScale : Behaviour
{
    public float scale;

    private bool _warned;

    protected override void LateUpdate()
    {
        if (scale == 0f && !_warned)
        {
            _warned = true;
            EngineLog.LogWarning($"ModelScale on \"{Node.Name}\": scale is 0, the node is shrunk to nothing");
        }
        Transform.LocalScale = new Vector3(scale);
    }
}
