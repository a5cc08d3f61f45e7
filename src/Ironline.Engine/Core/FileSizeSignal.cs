using System.Runtime.InteropServices;

namespace Ironline.Engine.Core;

/// <summary>
/// A file-size limit (ulimit -f) signals the process when a write passes it, and the signal's default ends the process
/// mid-write. Handled, the write fails with an ordinary I/O error instead, which the log and the settings store report.
/// Called before the first write of either (the log's header comes before the settings store opens).
/// </summary>
internal static class FileSizeSignal
{
    private static PosixSignalRegistration? _registration;

    public static void Ignore()
    {
        if (_registration is not null || OperatingSystem.IsWindows()) return;
        const int SIGXFSZ = 25;   // the same on Linux and macOS
        try { _registration = PosixSignalRegistration.Create((PosixSignal)SIGXFSZ, static c => c.Cancel = true); }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException or ArgumentOutOfRangeException) { }
    }
}
