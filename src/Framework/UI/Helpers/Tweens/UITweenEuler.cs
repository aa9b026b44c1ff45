using Engine.Scripting;

/// <summary>The Euler-angle tween on a UI node.</summary>
[ScriptFacing]
public class UITweenEuler : TweenEuler;
