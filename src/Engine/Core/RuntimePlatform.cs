namespace Engine.Core;

/// <summary>The platform the engine reports to the game; Android turns on the touch paths.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
}
