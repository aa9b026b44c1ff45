using Engine.Core;
using Engine.Scripting;

/// <summary>
/// The wardrobe preview: six views, each a size of the camera child "Camera" and a pose of the model
/// holder "modelPos". Changing view also undoes any turning of the model (every child of "modelPos"
/// back to no rotation).
/// </summary>
[ScriptFacing]
public class FashionCameraViewer : PreviewViewer<FashionCameraViewer.ViewTypes>
{
    public const string ModelChildName = "modelPos";

    [ScriptFacing]
    public enum ViewTypes { Suit, Headwear, Hair, Body, Back, Weapon }

    [ScriptFacing]
    public class Args : PreviewArgs;

    public Args suitArgs = new(), headwearArgs = new(), hairArgs = new(), bodyArgs = new(), backArgs = new(), weaponArgs = new();

    protected override string PosedChildName => ModelChildName;

    protected override PreviewArgs? ArgsOf(ViewTypes type) => type switch
    {
        ViewTypes.Suit => suitArgs, ViewTypes.Headwear => headwearArgs, ViewTypes.Hair => hairArgs,
        ViewTypes.Body => bodyArgs, ViewTypes.Back => backArgs, ViewTypes.Weapon => weaponArgs,
        _ => null,
    };

    protected override void Start() => TakeInitialPose();

    protected override void OnTransition() => ResetModelTurn();

    public void Reset(ViewTypes type)
    {
        ResetModelTurn();
        Jump(type);
    }

    private void ResetModelTurn()
    {
        if (Transform.Find(ModelChildName) is not { } model) return;
        foreach (var child in model.Children) child.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}
