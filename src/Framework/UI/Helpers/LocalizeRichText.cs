using Engine.Core;
using Engine.Packages.RichText;
using Engine.Scripting;

/// <summary>The rich-text label's variant of <see cref="LocalizeText"/>: "LocalizeUtil"."TranslateRichText"(label, key), once at creation.</summary>
[ScriptFacing]
public class LocalizeRichText : Behaviour
{
    [Serialized] public int key;

    protected override void Awake()
    {
        if (Node.GetComponent<RichTextLabel>() is not { } label) return;
        LocalizeText.Translate(this, "TranslateRichText", label, key);
    }
}
