using Engine.Core;

/// <summary>Kept across scene loads; after each scene load it drops the bus's names that are not permanent.</summary>
public sealed class MessengerHelper : Behaviour
{
    protected override void Awake()
    {
        Scenes.KeepAcrossLoads(Node);
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, bool additive) => Messenger.Cleanup();
}
