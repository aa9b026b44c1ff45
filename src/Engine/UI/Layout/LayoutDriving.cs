namespace Engine.UI;

/// <summary>
/// Counts layout controllers that are resizing rectangles right now. Resizes they cause need no
/// new rebuild: the rectangles below are laid out later in the same pass.
/// </summary>
internal static class LayoutDriving
{
    private static int s_depth;

    public static bool Active => s_depth > 0;

    public static void Enter() => s_depth++;

    public static void Exit() => s_depth--;
}
