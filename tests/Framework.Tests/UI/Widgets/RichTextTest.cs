/*
 * Sets up what rich-text tests share: a default font with a fallback, a canvas with a raycaster,
 * an event system and short access to the script VM and the error log. The constructor does this
 * for each test, while the font files are loaded once and reused.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Scripting;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>
/// Rich-text widget tests: the repository's fonts as the default, the game's script VM through
/// <see cref="LuaVmManager"/>, and a 1280 x 720 overlay canvas with an event system.
/// </summary>
public abstract class RichTextTest : FrameworkTest
{
    /// <summary>
    /// Loading lazily also adds the fallback only once. A failed load is remembered, so later tests
    /// would fail with the same exception.
    /// </summary>
    private static readonly Lazy<Font> s_font = new(() =>
    {
        var fonts = Path.Combine(RepositoryRoot(), "content", "fonts");
        var latin = Font.FromFile(Path.Combine(fonts, "OpenSans-Regular.ttf"))!;
        latin.Fallbacks.Add(Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf"))!);
        return latin;
    });

    /// <summary>
    /// This field hides the Canvas type inside the class and its subclasses, so static calls need
    /// the full name Engine.UI.Canvas.
    /// </summary>
    protected readonly Transform Canvas;

    protected RichTextTest()
    {
        Font.Default = s_font.Value;
        Canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster)).Transform;
        EventSystem.GetOrCreate();
        Engine.UI.Canvas.ForceUpdateCanvases();
    }

    protected static LuaVm Vm => LuaVmManager.Instance.GetLuaEnv()!;

    /// <summary>
    /// Gives the chunk's first return value, or null if it returns nothing.
    /// </summary>
    protected static object? Lua(string chunk) => Vm.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    protected T Graphic<T>(string name, Vector2 size, Vector2 position = default) where T : Graphic, new()
    {
        var node = Node.CreateUI(name);
        node.Transform.SetParent(Canvas, keepWorldPose: false);
        node.RectTransform!.SizeDelta = size;
        node.RectTransform.AnchoredPosition = position;
        return node.AddComponent<T>();
    }

    protected string[] Errors => Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();

    /// <summary>
    /// The compiler fills in this source file's path, so the sources must still be there at run
    /// time. Call it without an argument.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no GameClient.slnx above " + source);
    }
}
