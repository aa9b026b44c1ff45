using System.Collections;
using Engine.Core;

/// <summary>
/// The frame-rate meter: every frame adds time scale / the frame's real delta time, and every half second of game time
/// <see cref="fps"/> becomes the average of the window. It lives on its own node "FPS", created on
/// first access, which does not survive scene loads. A frame of zero length (a paused or stalled
/// clock) is not counted, so the meter never reports an infinite rate.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class CheckFPS : Behaviour
{
    public const string NodeName = "FPS";
    private const float Window = 0.5f;

    private static CheckFPS? _instance;

    public float fps;
    internal float accum;
    internal float frames;

    public static CheckFPS Instance
    {
        get
        {
            if (!Alive(_instance)) _instance = new Node(NodeName).AddComponent<CheckFPS>();
            return _instance!;
        }
    }

    /// <summary>Destroys the meter component and forgets it; the node "FPS" stays.</summary>
    public void Destroy()
    {
        if (_instance == this) _instance = null;
        DestroyImmediate(this);
    }

    protected override void Start() => StartRoutine(Measure());

    protected override void Update()
    {
        float delta = Time.UnscaledDeltaTime;
        if (delta <= 0f) return;
        accum += Time.TimeScale / delta;
        frames++;
    }

    private IEnumerator Measure()
    {
        while (true)
        {
            if (frames > 0) fps = accum / frames;
            accum = 0;
            frames = 0;
            yield return new WaitForSeconds(Window);
        }
    }
}
