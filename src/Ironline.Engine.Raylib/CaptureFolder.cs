namespace Ironline.Engine.Raylib;

/// <summary>
/// Keeps the window library's own screen capture out of the player's folders. Its built-in key (F12, and Ctrl+F12 for
/// an animated recording) is compiled into the native library and cannot be switched off; it writes
/// <c>screenshot000.png</c> (or <c>screenrec000.gif</c>) into the folder that was current when the window opened.
/// So the window opens while a private, empty folder of the game's is current (the process's own current folder is
/// back the moment it has opened), whatever the library writes there is removed after each press, and the folder goes
/// with the window. The game's own F12 screenshot is the only one the player gets.
/// </summary>
internal static class CaptureFolder
{
    private static string? _folder;
    private static string? _previous;

    /// <summary>The private folder, made current until <see cref="Leave"/>; null (and nothing changed) when it cannot be made.</summary>
    public static string? Enter()
    {
        try
        {
            _folder ??= Directory.CreateTempSubdirectory("ironline-capture-").FullName;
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

    /// <summary>Removes the folder (the window has closed).</summary>
    public static void Remove()
    {
        if (_folder is null) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _folder = null;
    }
}
