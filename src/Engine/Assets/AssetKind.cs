namespace Engine.Assets;

/// <summary>What an asset's data is and which engine object it becomes; a table of contents writes the name in lower case ("texture").</summary>
public enum AssetKind
{
    /// <summary>Any bytes; a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>A PNG or JPEG picture; a <see cref="Rendering.Texture2D"/> with its sprites as sub-assets.</summary>
    Texture,

    /// <summary>A template file; a <see cref="Core.NodeTemplate"/>.</summary>
    Template,

    /// <summary>A material file; a <see cref="Rendering.Material"/>.</summary>
    Material,

    /// <summary>A mesh file; a <see cref="Rendering.Mesh"/>.</summary>
    Mesh,

    /// <summary>A font file's bytes; a <see cref="FontAsset"/>.</summary>
    Font,

    /// <summary>A sound file's bytes; a <see cref="SoundAsset"/>.</summary>
    Sound,

    /// <summary>The build manifest; a <see cref="BundleManifest"/>.</summary>
    Manifest,
}
