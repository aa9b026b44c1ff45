namespace Engine.Rendering;

/// <summary>
/// The scene's sky: a material drawn over the whole view of every camera that clears to the sky,
/// before anything else of that camera. Its shader is a full-screen one (it gets the view's
/// <c>vertexTexCoord</c>, 0 at the bottom to 1 at the top).
/// </summary>
public static class Sky
{
    public static Material? Material { get; set; }
}
