namespace Engine.Packages.RichText;

/// <summary>A link of a rich-text label: its id and its characters (indices into <see cref="RichTextInfo.Characters"/>).</summary>
public readonly record struct RichTextLink(string Id, int FirstCharacter, int Length);
