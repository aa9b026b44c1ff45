using System.Globalization;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Shows the frame rate and frame time, averaged over about half a second, as a diagnostic text line.</summary>
public sealed class FrameRateCounter : Behaviour
{
    public const string LineKey = "frame-rate";

    /// <summary>Seconds of real time each shown value averages over.</summary>
    public float Interval = 0.5f;

    private float _elapsed;
    private int _frames;

    protected internal override void OnEnable()
    {
        _elapsed = 0f;
        _frames = 0;
        DiagnosticText.Set(LineKey, "FPS --");
    }

    protected internal override void Update()
    {
        _elapsed += Time.UnscaledDeltaTime;
        _frames++;
        if (_elapsed < Interval || _elapsed <= 0f) return;
        float fps = _frames / _elapsed;
        DiagnosticText.Set(LineKey, string.Create(CultureInfo.InvariantCulture, $"FPS {fps:0.0} ({1000f / fps:0.0} ms)"));
        _elapsed = 0f;
        _frames = 0;
    }

    protected internal override void OnDisable() => DiagnosticText.Remove(LineKey);
}
