using Engine.Scripting;

// The scripts load skeletons, play their animations and place their graphics.
[assembly: ScriptFacingNamespace("Engine.Packages.Skeleton2D")]
