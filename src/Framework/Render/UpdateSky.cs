/*
 * Start sets up a scripted realtime probe and switches the scene to a custom reflection, then the
 * Bake routine renders the probe and installs its texture.
 */
using System.Collections;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>Renders the sky into a reflection probe once at start and makes it the scene's reflection.</summary>
public sealed class UpdateSky : Behaviour
{
    public ReflectionProbe? baker;

    protected override void Start()
    {
        baker = Node.AddComponent<ReflectionProbe>();
        // An empty mask keeps scene objects out of the capture.
        baker.CullingMask = 0;
        baker.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
        baker.Mode = ReflectionProbeMode.Realtime;
        baker.TimeSlicingMode = ReflectionProbeTimeSlicingMode.NoTimeSlicing;
        SceneReflection.DefaultReflectionMode = DefaultReflectionMode.Custom;
        StartRoutine(Bake());
    }

    private IEnumerator Bake()
    {
        SceneReflection.UpdateEnvironment();
        baker!.RenderProbe();
        // The texture is taken only after the frame has ended, when the requested render has had
        // its turn.
        yield return WaitForEndOfFrame.Instance;
        SceneReflection.CustomReflection = baker.Texture;
    }
}
