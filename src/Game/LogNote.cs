using Engine.Core;

namespace Game;

/// <summary>Writes <see cref="Text"/> to the log when <see cref="Print"/> is called: a target for events wired in scene files.</summary>
public sealed class LogNote : Behaviour
{
    public string Text = "";

    public void Print() => EngineLog.Log(Text);
}
