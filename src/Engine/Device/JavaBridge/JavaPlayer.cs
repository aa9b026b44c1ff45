namespace Engine.Device.JavaBridge;

/// <summary>
/// The engine's player class on the Java side, whose static "currentActivity" is the running activity.
/// On the desktop the activity is a simulated object without methods until a test or the game defines some.
/// </summary>
public static class JavaPlayer
{
    public const string ClassName = "org.gameengine.player.GamePlayerActivity";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The player class, with a current activity set when it has none yet.</summary>
    public static JavaClass Class
    {
        get
        {
            var player = JavaClasses.Define(ClassName);
            if (!player.HasStatic(CurrentActivityField)) player.SetStatic(CurrentActivityField, new JavaObject(ClassName));
            return player;
        }
    }

    /// <summary>The running activity, or null when the player class holds none.</summary>
    public static JavaObject? CurrentActivity => Class.GetStatic(CurrentActivityField) as JavaObject;
}
