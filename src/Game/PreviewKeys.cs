using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>
/// Keys of the preview scene: 1 to 6 blend the wardrobe preview to the suit, headwear, hair, body, back
/// and weapon views; R jumps back to the suit at once; holding T turns the model (the next view change
/// turns it back).
/// </summary>
public sealed class PreviewKeys : Behaviour
{
    private static readonly Key[] ViewKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6];

    public FashionCameraViewer? Viewer;
    public Transform? Model;

    protected override void Update()
    {
        if (!Alive(Viewer)) return;
        for (int i = 0; i < ViewKeys.Length; i++)
            if (Engine.Input.Input.GetKeyDown(ViewKeys[i])) Viewer!.Transition((FashionCameraViewer.ViewTypes)i);
        if (Engine.Input.Input.GetKeyDown(Key.R)) Viewer!.Reset(FashionCameraViewer.ViewTypes.Suit);
        if (Alive(Model) && Engine.Input.Input.GetKey(Key.T)) Model!.Rotate(new System.Numerics.Vector3(0, 90f * Time.DeltaTime, 0));
    }
}
