using Engine.Device.JavaBridge;

/// <summary>Calls methods of the running Android activity.</summary>
[Engine.Scripting.ScriptFacing]
public static class AndroidSDKHelper
{
    /// <summary>Calls <paramref name="methodName"/> on the player's current activity; an error is logged and the call returns.</summary>
    public static void FuncCall(string methodName, params object[] param)
    {
        try
        {
            var activity = JavaPlayer.Class.GetStatic(JavaPlayer.CurrentActivityField) as JavaObject;
            if (activity is null) return;
            if (!activity.HasMethod(methodName)) throw new MissingMethodException(activity.ClassName, methodName);
            activity.Call(methodName, param);
        }
        catch (Exception e)
        {
            Logger.Log("call sdk get exception methodName:" + methodName + " message: " + e.Message);
        }
    }
}
