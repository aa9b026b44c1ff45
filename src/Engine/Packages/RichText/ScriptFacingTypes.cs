using Engine.Scripting;

// Rich-text labels, their fill information and link hit tests serve the scripts' screens.
[assembly: ScriptFacingNamespace("Engine.Packages.RichText")]
