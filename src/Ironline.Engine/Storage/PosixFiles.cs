using System.Runtime.InteropServices;

namespace Ironline.Engine.Storage;

/// <summary>
/// The few C library calls the guarded reader and the settings lock need on Linux and macOS: a non-blocking open (so a
/// FIFO without a writer or a device cannot hold the game up), the kind of file behind a descriptor, plain reads,
/// an advisory lock that the system drops with the process, and close. Looked up once; <see cref="available"/> is
/// false elsewhere (Windows, or a C library without these entry points), and callers then use the managed file API.
/// </summary>
internal static unsafe class PosixFiles
{
    public enum Kind { Unknown, Regular, Directory, Fifo, CharDevice, BlockDevice, Socket, Link }

    private static readonly bool _linux = OperatingSystem.IsLinux();
    private static readonly delegate* unmanaged<byte*, int, int, int> _open;
    private static readonly delegate* unmanaged<int, byte*, nint, nint> _read;
    private static readonly delegate* unmanaged<int, int> _close;
    private static readonly delegate* unmanaged<int, int, int> _flock;
    // Linux: statx(dirfd, path, flags, mask, buffer); macOS: fstat(fd, buffer).
    private static readonly delegate* unmanaged<int, byte*, int, uint, byte*, int> _statx;
    private static readonly delegate* unmanaged<int, byte*, int> _fstat;

    // Open flags of the two systems (the same on every Linux architecture the runtime ships for).
    private static readonly int ORdWr = 2;
    private static readonly int OCreat = _linux ? 0x40 : 0x200;
    private static readonly int ONoCtty = _linux ? 0x100 : 0x20000;
    private static readonly int ONonBlock = _linux ? 0x800 : 0x4;
    private static readonly int OCloExec = _linux ? 0x80000 : 0x1000000;
    private const int LockExclusive = 2, LockNoBlock = 4;
    public const int EINTR = 4;

    public static bool available { get; }

    static PosixFiles()
    {
        string? lib = OperatingSystem.IsLinux() ? "libc.so.6" : OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.dylib" : null;
        if (lib is null || !NativeLibrary.TryLoad(lib, out var h)) return;
        if (!NativeLibrary.TryGetExport(h, "open", out var open) || !NativeLibrary.TryGetExport(h, "read", out var read) ||
            !NativeLibrary.TryGetExport(h, "close", out var close) || !NativeLibrary.TryGetExport(h, "flock", out var flock))
            return;
        _open = (delegate* unmanaged<byte*, int, int, int>)open;
        _read = (delegate* unmanaged<int, byte*, nint, nint>)read;
        _close = (delegate* unmanaged<int, int>)close;
        _flock = (delegate* unmanaged<int, int, int>)flock;
        if (_linux && NativeLibrary.TryGetExport(h, "statx", out var statx))
            _statx = (delegate* unmanaged<int, byte*, int, uint, byte*, int>)statx;
        else if (!_linux && (NativeLibrary.TryGetExport(h, "fstat$INODE64", out var fstat) ||
                             (RuntimeInformation.ProcessArchitecture == Architecture.Arm64 && NativeLibrary.TryGetExport(h, "fstat", out fstat))))
            _fstat = (delegate* unmanaged<int, byte*, int>)fstat;
        available = true;
    }

    /// <summary>Opens for reading without blocking; the descriptor, or -1 with the error number.</summary>
    public static int OpenRead(string path, out int errno) => Open(path, 0, 0, out errno);

    /// <summary>Opens (creating it with mode 0644) for reading and writing without blocking.</summary>
    public static int OpenOrCreate(string path, out int errno) => Open(path, ORdWr | OCreat, 0x1A4, out errno);

    private static int Open(string path, int flags, int mode, out int errno)
    {
        errno = 0;
        byte[] name = new byte[System.Text.Encoding.UTF8.GetMaxByteCount(path.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(path, name);
        name[n] = 0;
        if (Array.IndexOf(name, (byte)0) < n) { errno = 2; return -1; }   // a NUL inside the name names no file
        fixed (byte* p = name)
        {
            while (true)
            {
                int fd = _open(p, flags | ONonBlock | OCloExec | ONoCtty, mode);
                if (fd >= 0) return fd;
                errno = Marshal.GetLastSystemError();
                if (errno != EINTR) return -1;
            }
        }
    }

    /// <summary>What kind of file the descriptor is, or <see cref="Kind.Unknown"/> when this system cannot say.</summary>
    public static Kind KindOf(int fd)
    {
        byte* buffer = stackalloc byte[256];
        new Span<byte>(buffer, 256).Clear();
        int mode;
        if (_statx != null)
        {
            byte empty = 0;
            const int AtEmptyPath = 0x1000;
            const uint StatxType = 0x1;
            if (_statx(fd, &empty, AtEmptyPath, StatxType, buffer) != 0) return Kind.Unknown;
            mode = *(ushort*)(buffer + 28);
        }
        else if (_fstat != null)
        {
            if (_fstat(fd, buffer) != 0) return Kind.Unknown;
            mode = *(ushort*)(buffer + 4);
        }
        else return Kind.Unknown;
        return (mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0x1000 => Kind.Fifo,
            0x2000 => Kind.CharDevice,
            0x6000 => Kind.BlockDevice,
            0xC000 => Kind.Socket,
            0xA000 => Kind.Link,
            _ => Kind.Unknown,
        };
    }

    /// <summary>Reads into <paramref name="into"/>; the count (0 at the end), or -1 with the error number.</summary>
    public static int Read(int fd, Span<byte> into, out int errno)
    {
        errno = 0;
        fixed (byte* p = into)
        {
            while (true)
            {
                nint n = _read(fd, p, into.Length);
                if (n >= 0) return (int)n;
                errno = Marshal.GetLastSystemError();
                if (errno != EINTR) return -1;
            }
        }
    }

    /// <summary>Takes the descriptor's exclusive advisory lock without waiting; false when another holder has it.</summary>
    public static bool TryLock(int fd, out int errno)
    {
        errno = 0;
        while (true)
        {
            if (_flock(fd, LockExclusive | LockNoBlock) == 0) return true;
            errno = Marshal.GetLastSystemError();
            if (errno != EINTR) return false;
        }
    }

    public static void Close(int fd)
    {
        if (fd >= 0) _close(fd);
    }

    /// <summary>The system's words for an error number.</summary>
    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
