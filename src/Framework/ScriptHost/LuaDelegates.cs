/*
 * Declares signatures only, without state: float, Vector2 and Vector3 results from no argument or
 * one of the same type, and a sprite setter taking its script table first.
 */
using System.Numerics;
using Engine.Scripting;

/// <summary>The callback shapes that components take from scripts.</summary>
[Engine.Scripting.ScriptFacing]
public static class LuaDelegates
{
    public delegate float f_v();

    public delegate float f_f(float f);

    public delegate Vector3 v3_v();

    public delegate Vector3 v3_v3(Vector3 v3);

    public delegate Vector2 v2_v();

    public delegate Vector2 v2_v2(Vector2 v2);

    public delegate void SetSpriteFunc(LuaTableHandle self, Engine.UI.Image img, string name, bool reset, Delegate callback, bool isForce);
}
