using System.Runtime.InteropServices;

namespace Ironline.Engine.Raylib;

/// <summary>What OpenGL the window got, for the log and crash reports: renderer, version and vendor strings.</summary>
internal static class RaylibGraphicsInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    /// <summary>
    /// "renderer; OpenGL version; vendor" of the current context (the window's, once it is open), or a short reason when
    /// the strings cannot be read. glGetString is a plain export of the system's GL library on each platform.
    /// </summary>
    public static unsafe string Describe()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var export))
            return "unknown (the GL library could not be read)";
        var getString = (delegate* unmanaged<uint, byte*>)export;
        string? Read(uint name) => Marshal.PtrToStringUTF8((nint)getString(name));
        string? renderer = Read(GlRenderer), version = Read(GlVersion), vendor = Read(GlVendor);
        if (renderer is null) return "unknown (no current GL context)";
        return $"{renderer}; OpenGL {version}; {vendor}";
    }
}
