using Engine.Core;

/// <summary>Shows a layout node while the component is active.</summary>
public class StartViewCtr : Behaviour
{
    public Node? layoutGo;

    protected override void Start()
    {
        if (Alive(layoutGo)) layoutGo!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Alive(layoutGo)) layoutGo!.SetActive(false);
    }
}
