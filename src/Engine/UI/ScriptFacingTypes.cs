using Engine.Scripting;

// Every public type of the UI toolkit serves the scripts' screens.
[assembly: ScriptFacingNamespace("Engine.UI")]
