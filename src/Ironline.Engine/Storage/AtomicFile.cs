using System.Globalization;

namespace Ironline.Engine.Storage;

/// <summary>
/// The game's own files written whole or not at all, and bad ones set aside: what the settings store, the run records
/// and the replays share.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="path"/> through a temporary file beside it (<c>.tmp</c>), flushed to the disk and then
    /// renamed over the old file, so a reader sees the old file or the new one, never half of one. The folder is made
    /// when missing. On failure the temporary file is removed and the exception (an <see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/>, <see cref="ArgumentException"/> or <see cref="NotSupportedException"/>)
    /// goes to the caller, the old file untouched.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (IsFileError(e))
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The exceptions a file operation may end in for reasons of the disk, the folder or the name.</summary>
    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>
    /// Moves a file (or whatever stands at <paramref name="path"/>) aside as <c>path.corrupt-yyyyMMdd-HHmmss</c> (a count
    /// added when that name is taken) and returns the new name, so a file the game cannot read is kept for the player
    /// and never written over. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it
    /// cannot be moved.
    /// </summary>
    public static string SetAside(string path)
    {
#pragma warning disable RS0030 // wall time only names the file set aside, it never reaches the simulation
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string aside = path + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = path + ".corrupt-" + stamp + "-" + i;
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }
}
