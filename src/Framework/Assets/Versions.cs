namespace AssetBundles;

/// <summary>Reserved for version records of the bundle set; it holds nothing yet.</summary>
public class Versions
{
}
