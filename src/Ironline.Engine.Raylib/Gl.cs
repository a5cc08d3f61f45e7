using System.Runtime.InteropServices;

namespace Ironline.Engine.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not wrap (shader-set point sizes, drawing points, the depth comparison, handing
/// the driver what was drawn so far), taken
/// straight from the system's OpenGL library after the window exists. Where that library or a call is missing,
/// <see cref="available"/> is false and the stages keep to what raylib offers.
/// </summary>
internal static unsafe class Gl
{
    public const uint Points = 0x0000, ProgramPointSize = 0x8642, Less = 0x0201, Lequal = 0x0203;

    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, int, int, void> _drawArrays;
    private static delegate* unmanaged<uint, void> _depthFunc;
    private static delegate* unmanaged<void> _flush;
    private static bool _probed;

    /// <summary>True once the entry points were found (probed on first call).</summary>
    public static bool available
    {
        get
        {
            if (_probed) return _depthFunc != null;
            _probed = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var handle)) return false;
            if (!NativeLibrary.TryGetExport(handle, "glEnable", out var enable) ||
                !NativeLibrary.TryGetExport(handle, "glDrawArrays", out var draw) ||
                !NativeLibrary.TryGetExport(handle, "glDepthFunc", out var depth) ||
                !NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) return false;
            _flush = (delegate* unmanaged<void>)flush;
            _enable = (delegate* unmanaged<uint, void>)enable;
            _drawArrays = (delegate* unmanaged<uint, int, int, void>)draw;
            _depthFunc = (delegate* unmanaged<uint, void>)depth;
            return true;
        }
    }

    public static void Enable(uint capability) => _enable(capability);
    public static void DrawArrays(uint mode, int first, int count) => _drawArrays(mode, first, count);
    public static void DepthFunc(uint func) => _depthFunc(func);
    public static void Flush() => _flush();
}
