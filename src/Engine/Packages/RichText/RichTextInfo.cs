namespace Engine.Packages.RichText;

/// <summary>What a rich-text label's last fill drew: its characters in text order and its links. Rebuilt in place at each fill.</summary>
public sealed class RichTextInfo
{
    internal readonly List<RichTextCharacter> CharacterList = new();
    internal readonly List<RichTextLink> LinkList = new();

    public IReadOnlyList<RichTextCharacter> Characters => CharacterList;

    public IReadOnlyList<RichTextLink> Links => LinkList;

    public int CharacterCount => CharacterList.Count;

    public int LinkCount => LinkList.Count;
}
