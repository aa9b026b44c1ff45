namespace AssetBundles;

/// <summary>Kept for scripts that name it; atlases load through <see cref="AssetBundleManager"/>.</summary>
public class AtlasManager
{
}
