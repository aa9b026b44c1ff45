using Engine.Scripting;

/// <summary>The character-creation preview: nine views of the camera child "Camera" (its size and its own local pose).</summary>
[ScriptFacing]
public class CreateRoleCameraViewer : PreviewViewer<CreateRoleCameraViewer.ViewTypes>
{
    [ScriptFacing]
    public enum ViewTypes { VT1, VT2, VT3, VT4, VT5, VT6, VT7, VT8, VT9 }

    [ScriptFacing]
    public class Args : PreviewArgs;

    public Args args1 = new(), args2 = new(), args3 = new(), args4 = new(), args5 = new(), args6 = new(), args7 = new(), args8 = new(), args9 = new();

    protected override string PosedChildName => CameraChildName;

    protected override PreviewArgs? ArgsOf(ViewTypes type) => type switch
    {
        ViewTypes.VT1 => args1, ViewTypes.VT2 => args2, ViewTypes.VT3 => args3,
        ViewTypes.VT4 => args4, ViewTypes.VT5 => args5, ViewTypes.VT6 => args6,
        ViewTypes.VT7 => args7, ViewTypes.VT8 => args8, ViewTypes.VT9 => args9,
        _ => null,
    };

    protected override void Start() => ResetParams();

    /// <summary>Finds the camera child again and takes its pose as the initial one.</summary>
    public void ResetParams() => TakeInitialPose();

    public void Set(ViewTypes type) => Jump(type);
}
