using Engine.Scripting;

/// <summary>What a tween component does at an end of its run.</summary>
[ScriptFacing]
public enum TweenModeType
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}
