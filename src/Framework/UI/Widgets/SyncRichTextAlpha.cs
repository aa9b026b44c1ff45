using Engine.Core;
using Engine.Scripting;
using Engine.UI;

/// <summary>Keeps a reference to the node's text for the scripts: taken at creation and each time the component is enabled.</summary>
[ScriptFacing]
public class SyncRichTextAlpha : Behaviour
{
    public Text? TargetText { get; set; }

    protected override void Awake() => TargetText = Node.GetComponent<Text>();

    protected override void OnEnable() => TargetText = Node.GetComponent<Text>();
}
