using Engine.Core;
using Engine.Rendering;

namespace AssetBundles;

/// <summary>
/// Re-binds materials that came out of bundles to the application's own shader of the same name,
/// keeping the material's render queue.
/// </summary>
public static class AssetUtil
{
    /// <summary>Nothing to do: materials need no replacement here.</summary>
    public static void Editor_ReplaceMaterial()
    {
    }

    /// <summary>
    /// Has no effect: materials of nodes built by this application already use its shaders, so there
    /// is nothing under the node to re-bind.
    /// </summary>
    public static void Editor_ReplaceShader(Node? go)
    {
    }

    /// <summary>
    /// Sets on the material the application's shader of its shader's name, then restores the render queue
    /// it had. An unknown shader name is logged and leaves the material unchanged.
    /// </summary>
    public static void Editor_ReplaceShader(Material? mat, string? sceneNodeName)
    {
        if (mat is not { IsAlive: true }) return;
        int renderQueue = mat.RenderQueue;
        string shaderName = mat.Shader.Name;
        var shader = Shaders.Find(shaderName);
        if (shader == null)
        {
            EngineLog.LogError(string.Format("can't find the shader material={0}, sceneNode={1}, shader={2}", mat, sceneNodeName, shaderName));
            return;
        }
        mat.Shader = shader;
        mat.RenderQueue = renderQueue;
    }
}
