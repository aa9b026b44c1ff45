using Engine.Scripting;
using Engine.UI;

/// <summary>The typewriter reached through its label: each call finds the label's <see cref="TypeTextComponent"/>, adding one when there is none.</summary>
[ScriptFacing]
public static class TypeTextComponentUtility
{
    /// <summary>Types <paramref name="text"/> on the label; <paramref name="onComplete"/> runs when this text is done (even when it has nothing to type).</summary>
    public static void TypeText(Text label, string text, float speed, TypeTextComponent.OnComplete? onComplete)
    {
        var typer = Typer(label);
        // Stored first: a text with nothing to type completes inside SetText.
        typer.SetOnComplete(onComplete);
        typer.SetText(text, speed);
    }

    public static bool IsSkippable(Text label) => Typer(label).IsSkippable();

    public static void SkipTypeText(Text label) => Typer(label).SkipTypeText();

    private static TypeTextComponent Typer(Text label) =>
        label.Node.GetComponent<TypeTextComponent>() ?? label.Node.AddComponent<TypeTextComponent>();
}
