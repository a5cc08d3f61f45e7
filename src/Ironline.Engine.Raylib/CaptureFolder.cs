namespace Ironline.Engine.Raylib;

/// <summary>
/// Keeps the window library's own screen capture out of the player's folders. Its built-in key (F12, and Ctrl+F12 for
/// an animated recording) is compiled into the native library and cannot be switched off; it writes
/// <c>screenshot000.png</c> (or <c>screenrec000.gif</c>) into the folder that was current when the window opened.
/// So the window opens while a private, empty folder of the game's is current (the process's own current folder is
/// back the moment it has opened), whatever the library writes there is removed after each press, and the folder goes
/// with the window or the process. The game's own F12 screenshot is the only one the player gets.
/// <para>The folder is a new temporary one of the user's alone (<c>ironline-capture-&lt;process id&gt;-&lt;random&gt;</c>);
/// one left behind by a copy that was killed is removed by the next copy that opens a window.</para>
/// </summary>
internal static class CaptureFolder
{
    private const string Prefix = "ironline-capture-";
    private static string? _folder;
    private static string? _previous;

    /// <summary>The private folder, made current until <see cref="Leave"/>; null (and nothing changed) when it cannot be made.</summary>
    public static string? Enter()
    {
        try
        {
            if (_folder is null)
            {
                RemoveStale();
                _folder = Directory.CreateTempSubdirectory(Prefix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-").FullName;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();
            }
            _previous = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(_folder);
            return _folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _previous = null;
            return null;
        }
    }

    /// <summary>Makes the process's own current folder current again.</summary>
    public static void Leave()
    {
        if (_previous is null) return;
        try { Directory.SetCurrentDirectory(_previous); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _previous = null;
    }

    /// <summary>Removes what the library's capture key wrote (called on the frame after a press of F12).</summary>
    public static void Sweep()
    {
        if (_folder is null) return;
        try
        {
            foreach (string file in Directory.EnumerateFiles(_folder)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes the capture folders of copies that are no longer running.</summary>
    private static void RemoveStale()
    {
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*"))
            {
                string rest = Path.GetFileName(dir)[Prefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out int pid) || Running(pid)) continue;
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // another user's
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Removes the folder (the window has closed, or the process ends).</summary>
    public static void Remove()
    {
        if (_folder is null) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _folder = null;
    }
}
