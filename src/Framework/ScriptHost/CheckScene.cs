using Engine.Core;

/// <summary>Keeps a node across scene loads and loads the test scene named in the key-value settings under "TestSceneName".</summary>
public class CheckScene : Behaviour
{
    public const string TestSceneKey = "TestSceneName";

    public Node? DonDestroyNode;

    protected override void Start()
    {
        if (Alive(DonDestroyNode)) Scenes.KeepAcrossLoads(DonDestroyNode!);
        Scenes.LoadSceneAsync(KeyValueSettings.GetString(TestSceneKey, ""));
    }
}
