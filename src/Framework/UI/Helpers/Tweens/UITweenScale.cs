using Engine.Scripting;

/// <summary>The scale tween on a UI node.</summary>
[ScriptFacing]
public class UITweenScale : TweenScale;
