using Engine.Core;
using Engine.Rendering;

namespace Game;

/// <summary>The game's own content (scenes, materials, textures, fonts) under the data folder, made reachable from scene and template files.</summary>
public static class GameContent
{
    public static void Register()
    {
        Scenes.AddFolder(Path.Combine(Application.DataPath, "scenes"));
        var content = ContentAssets.Register();
        ContentTextures.Register(content);
        Engine.UI.ContentFonts.Register(content);
        ShaderFile.RegisterFolder(Path.Combine(Application.DataPath, ShaderFile.Folder));
        // The pipeline's feature types live in the framework; make sure it is loaded before their names are looked up.
        _ = typeof(Framework.Render.RenderFeatureManager).Assembly;
        RenderPipelineAsset.Current = RenderPipelineSettingsFile.LoadFromContent(Application.DataPath);
    }

    /// <summary>Develop mode: no script bundles are loaded; the scripts come straight from the data folder's "scripts".</summary>
    public static void UseDevelopScripts()
    {
        Define.isDevelopMode = true;
        UserData.Init();
        DevelopScripts.Load(Path.Combine(Application.DataPath, "scripts"));
    }
}
