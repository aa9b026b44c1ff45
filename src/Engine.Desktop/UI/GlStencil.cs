using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Desktop.UI;

/// <summary>
/// The few OpenGL stencil calls that raylib does not wrap, taken straight from the system's GL
/// library (they are core since OpenGL 1.0, so every GL library exports them). Without them shape
/// masks are reported once and do not clip.
/// </summary>
internal sealed unsafe class GlStencil
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int Always = 0x0207;
    private const int Equal = 0x0202;
    private const int Keep = 0x1E00;
    private const int Increment = 0x1E02;
    private const int Decrement = 0x1E03;

    private readonly delegate* unmanaged<int, void> _enable;
    private readonly delegate* unmanaged<int, void> _disable;
    private readonly delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private readonly delegate* unmanaged<int, int, int, void> _stencilOp;
    private readonly delegate* unmanaged<uint, void> _stencilMask;
    private readonly delegate* unmanaged<int, void> _clearStencil;
    private readonly delegate* unmanaged<int, void> _clear;
    private bool _reportedMissing;

    public GlStencil()
    {
        if (!TryLoadLibrary(out var library)) return;
        _enable = (delegate* unmanaged<int, void>)Export(library, "glEnable");
        _disable = (delegate* unmanaged<int, void>)Export(library, "glDisable");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)Export(library, "glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)Export(library, "glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)Export(library, "glStencilMask");
        _clearStencil = (delegate* unmanaged<int, void>)Export(library, "glClearStencil");
        _clear = (delegate* unmanaged<int, void>)Export(library, "glClear");
        Available = _enable != null && _disable != null && _stencilFunc != null && _stencilOp != null &&
                    _stencilMask != null && _clearStencil != null && _clear != null;
    }

    public bool Available { get; }

    private static bool TryLoadLibrary(out IntPtr library)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) return true;
        library = IntPtr.Zero;
        return false;
    }

    private static IntPtr Export(IntPtr library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;

    /// <summary>False (reported once) when the calls are missing.</summary>
    public bool Ready()
    {
        if (Available) return true;
        if (!_reportedMissing) EngineLog.LogError("UI: the OpenGL stencil functions could not be loaded; shape masks will not clip");
        _reportedMissing = true;
        return false;
    }

    /// <summary>Clears the stencil to zero and starts testing against it.</summary>
    public void Begin()
    {
        _stencilMask(0xFF);
        _clearStencil(0);
        _clear(StencilBufferBit);
        _enable(StencilTest);
    }

    /// <summary>Draws only where the stencil equals <paramref name="reference"/> (everywhere for 0 outside masks), changing it as <paramref name="step"/> says.</summary>
    public void Set(Engine.UI.StencilStep step, int reference)
    {
        _stencilFunc(reference == 0 && step == Engine.UI.StencilStep.None ? Always : Equal, reference, 0xFF);
        int pass = step switch
        {
            Engine.UI.StencilStep.Push => Increment,
            Engine.UI.StencilStep.Pop => Decrement,
            _ => Keep,
        };
        _stencilOp(Keep, Keep, pass);
    }

    public void End()
    {
        _stencilOp(Keep, Keep, Keep);
        _stencilFunc(Always, 0, 0xFF);
        _disable(StencilTest);
    }
}
