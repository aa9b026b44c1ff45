namespace Engine.Core;

/// <summary>
/// The size of the drawing surface in pixels. Screen coordinates have their origin at the
/// bottom-left corner, x to the right and y up; back ends convert from their own window frame.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Pixels per inch as the host reports it; 96 when unknown.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Keeps the screen on whatever the idle time (a value of <see cref="SleepTimeout"/>).</summary>
    public const int NeverSleep = -1;

    /// <summary>Leaves the idle dimming to the device's own setting (a value of <see cref="SleepTimeout"/>).</summary>
    public const int DeviceSleepSetting = -2;

    /// <summary>Idle seconds before the device may dim the screen, or one of the two constants above; hosts that can honour it do.</summary>
    public static int SleepTimeout { get; set; } = DeviceSleepSetting;

    /// <summary>Called by hosts when the window or surface changes size.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = 96f;
        SleepTimeout = DeviceSleepSetting;
    }
}
