using System.Runtime.InteropServices;

namespace Ironline;

/// <summary>
/// The Windows release is a windowed program (no console window opens beside the game). Started from a terminal, it
/// joins that terminal's console, so --version, --help and the warnings still show there.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void JoinParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Fails harmlessly when there is no parent console (started from Explorer) or one is already attached.
        AttachConsole(AttachParentProcess);
    }

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
