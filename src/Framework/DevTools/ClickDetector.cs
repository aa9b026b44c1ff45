using System.Numerics;
using Engine.Core;
using Engine.Input;

/// <summary>Writes "点击到UI" to the engine log whenever a tap or a left click lands on the UI.</summary>
public sealed class ClickDetector : Behaviour
{
    public const string UiClickLine = "点击到UI";

    protected override void Update()
    {
        Vector2 position;
        if (Application.Platform == RuntimePlatform.Android)
        {
            if (Input.TouchCount < 1 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
            position = Input.GetTouch(0).Position;
        }
        else
        {
            if (!Input.GetMouseButtonDown(0)) return;
            position = Input.MousePosition;
        }
        if (IsPointerOverUIObject(position)) EngineLog.Log(UiClickLine);
    }

    public bool IsPointerOverUIObject(Vector2 position) => EngineFuncHelper.IsPointerOverUIObject(position);
}
