/*
 * Installs a manual input source once the base constructor has built the engine, so tests press
 * keys or move the pointer on Source and see the effect after the next Host.Step.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>Engine tests that drive <see cref="Engine.Input.Input"/> from a hand-held source.</summary>
public abstract class InputTest : EngineTest
{
    protected const float Frame = 1f / 60f;

    protected readonly ManualInputSource Source = new();

    protected InputTest() => Engine.Input.Input.SetSource(Source);

    /// <summary>
    /// Throws unless exactly one touch has this id.
    /// </summary>
    protected static Touch FingerOf(int id) =>
        Engine.Input.Input.Touches.Single(t => t.FingerId == id);

    protected static float FingerSpread() =>
        Vector2.Distance(FingerOf(0).Position, FingerOf(1).Position);

    protected static TouchPhase[] Phases() =>
        Engine.Input.Input.Touches.Select(t => t.Phase).ToArray();
}
