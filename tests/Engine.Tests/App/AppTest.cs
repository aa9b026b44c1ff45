using Engine.Core;

namespace Engine.Tests.App;

/// <summary>Base of the application and settings tests.</summary>
public abstract class AppTest : EngineTest
{
    /// <summary>Records the application events a behaviour receives.</summary>
    protected sealed class EventRecorder : Behaviour
    {
        public readonly List<string> Events = new();

        protected internal override void OnApplicationFocus(bool focused) => Events.Add($"focus {focused}");

        protected internal override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");

        protected internal override void OnApplicationQuit() => Events.Add("quit");
    }
}
