using Engine.Core;

/// <summary>
/// A behaviour whose disable step is public under its lifecycle name, so scripts can run it too: the
/// engine's disable reaches <see cref="DisableStep"/>, which a subclass routes to its public OnDisable.
/// </summary>
public abstract class ScriptDisableBehaviour : Behaviour
{
    protected override void OnDisable() => DisableStep();

    protected abstract void DisableStep();
}
