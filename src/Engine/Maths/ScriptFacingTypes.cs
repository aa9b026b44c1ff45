using System.Numerics;
using Engine.Scripting;

// The engine's maths are System.Numerics values with our helpers beside them; scripts use the values.
[assembly: ScriptFacingType(typeof(Vector2))]
[assembly: ScriptFacingType(typeof(Vector3))]
[assembly: ScriptFacingType(typeof(Quaternion))]
