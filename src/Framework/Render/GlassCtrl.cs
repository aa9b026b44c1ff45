using Engine.Core;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>
/// The switch of the glass blur, all static: scripts call <see cref="StartShowGlass"/>; a component
/// in the scene clears <see cref="showGlass"/> when it starts and asks for a shot every frame while
/// the glass shows.
/// </summary>
[ScriptFacing]
public sealed class GlassCtrl : Behaviour
{
    public static bool takeShot;
    public static bool showGlass;
    public static int realShowIndex;
    public static float waveStartTime;

    /// <summary>Shows or hides the glass and restarts its wave clock.</summary>
    public static void StartShowGlass(bool show)
    {
        showGlass = show;
        waveStartTime = Time.TimeSinceStart;
    }

    protected override void Start() => showGlass = false;

    protected override void Update()
    {
        if (showGlass) takeShot = true;
    }
}
