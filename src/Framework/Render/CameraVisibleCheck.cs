using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>Reports its node's renderer becoming visible or invisible to the entity's <see cref="EntityAttr.isInCamera"/>.</summary>
[ScriptFacing]
public sealed class CameraVisibleCheck : Behaviour
{
    public EntityAttr? attr;

    private Renderer? _renderer;

    protected override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer is null) return;
        _renderer.BecameVisible += OnBecameVisible;
        _renderer.BecameInvisible += OnBecameInvisible;
    }

    protected override void OnDisable()
    {
        if (_renderer is null) return;
        _renderer.BecameVisible -= OnBecameVisible;
        _renderer.BecameInvisible -= OnBecameInvisible;
        _renderer = null;
    }

    private void OnBecameVisible()
    {
        if (attr is { IsAlive: true }) attr.isInCamera = true;
    }

    private void OnBecameInvisible()
    {
        if (attr is { IsAlive: true }) attr.isInCamera = false;
    }
}
