namespace Game.Tests;

/// <summary>The update set the tests publish: the repository's content with a visible change in the world, the material and the game script.</summary>
internal static class GameUpdateSets
{
    /// <summary>
    /// Writes into <paramref name="set"/> the set built from a changed copy of the content in
    /// <paramref name="content"/>: the world scene has a node "UpdateBanner" more, the cube's material is
    /// another colour and the game script marks itself. Signed with the development key unless
    /// <paramref name="options"/> names another.
    /// </summary>
    public static void Write(string content, string set, params string[] options)
    {
        if (!Directory.Exists(content))
        {
            GameFiles.CopyFolder(GameFiles.Content, content);
            var world = Path.Combine(content, "scenes", "World.scene.json");
            File.WriteAllText(world, File.ReadAllText(world).Replace("\"nodes\": [", "\"nodes\": [ { \"name\": \"UpdateBanner\" },"));
            File.AppendAllText(Path.Combine(content, "scripts", "GameMain.lua"), "\nGameMain.UpdatedScript = true\n");
            File.WriteAllText(Path.Combine(content, "materials", "RedCube.material.json"), """{ "shader": "Standard", "color": [0.1, 0.2, 0.9] }""");
        }
        var sign = options.Contains("--sign") ? [] : new[] { "--sign", GameFiles.DevelopmentKey };
        GameFiles.RunBundleTool(["hotupdate", GameFiles.Packaged, content, set, .. sign, .. options]);
    }
}
