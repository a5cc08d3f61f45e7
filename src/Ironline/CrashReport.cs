using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Game;

namespace Ironline;

/// <summary>
/// Crash reports: what a fault that stopped the game leaves for the player to pass on. Behaviours' callbacks contain
/// their own faults (the engine logs them and goes on), so a report is only written for what escapes the frame loop, the
/// window or a host system, and for an exception no code caught on any thread.
/// <para>A report is a text file <c>crash-YYYY-MM-DD_HH-MM-SS.txt</c> in the folder of the log: the version, the time,
/// the operating system, the runtime, the graphics renderer, the scene and frame, the command line, the exception with
/// its stack, and the last 200 log lines. It is never sent anywhere. The fault itself is one error line in the log (so
/// one line on the terminal) naming the report; a window that still works shows a small dialog. A marker file beside the
/// report, <c>crash-report-waiting</c>, lets the next launch say once that a report is waiting.</para>
/// </summary>
public static class CrashReport
{
    /// <summary>How many of the most recent log lines a report carries.</summary>
    public const int LogLines = 200;
    /// <summary>The marker whose one line is the path of a report that no launch has mentioned yet.</summary>
    public const string WaitingMarker = "crash-report-waiting";

    /// <summary>How to report a fault of one run of the game.</summary>
    public sealed record Context(string folder, IReadOnlyList<string> arguments, bool showDialog);

    /// <summary>
    /// Runs <paramref name="play"/>; an exception that escapes it is reported (see the class summary) and the run's exit
    /// code is then 1.
    /// </summary>
    public static int Guard(EngineHost host, Context context, Func<int> play)
    {
        try
        {
            return play();
        }
        catch (Exception e)
        {
            Handle(host, context, e);
            return 1;
        }
    }

    /// <summary>Writes the report of <paramref name="e"/>, logs the one line that names it and shows the dialog; returns the report's path, or null when it could not be written.</summary>
    public static string? Handle(EngineHost host, Context context, Exception e)
    {
        string renderer = host.Backend is RaylibBackend window ? window.renderer : "none (no window)";
        string sceneLine;
        try
        {
            var scene = host.ActiveScene;
            sceneLine = $"{scene.buildIndex} ({scene.name}), frame {host.Time.frameCount}";
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            // The fault may have left the scene manager half-way; the report goes out without the scene.
            sceneLine = $"unknown ({x.GetType().Name}), frame {host.Time.frameCount}";
        }
        string? path = Write(context.folder, e, renderer, sceneLine, context.arguments, LastLines(host.Log.Entries), out string? why);
        string what = $"{e.GetType().Name} ({FirstLine(e.Message)})";
        if (path is null)
        {
            // Without a report the log is all there is: it keeps the whole exception.
            host.Log.Error($"The game stopped on an unexpected {what}; no crash report could be written ({why}): {e}");
            return null;
        }
        host.Log.Error($"The game stopped on an unexpected {what}; a crash report is in '{path}'");
        if (context.showDialog && host.Backend is RaylibBackend)
        {
            RaylibCrashDialog.Show("Ironline stopped", [
                "An unexpected error stopped the game. Your settings and best score are kept.",
                "A crash report was saved (nothing was sent anywhere):",
                path,
            ], path);
        }
        return path;
    }

    /// <summary>
    /// Writes a report into <paramref name="folder"/> (created if need be) and marks it waiting; returns its path, or
    /// null with the reason.
    /// </summary>
    public static string? Write(string folder, Exception e, string renderer, string? scene, IReadOnlyList<string> arguments,
        IReadOnlyList<string> log, out string? why)
    {
        why = null;
        try
        {
            Directory.CreateDirectory(folder);
            var now = DateTimeOffset.Now;
            string stem = "crash-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, stem + ".txt");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.txt");
            File.WriteAllText(path, Format(now, e, renderer, scene, arguments, log));
            File.WriteAllText(Path.Combine(folder, WaitingMarker), path + "\n");
            return Path.GetFullPath(path);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = x.Message;
            return null;
        }
    }

    /// <summary>The report's text: one "name: value" line per fact, then the exception, then the log's last lines.</summary>
    public static string Format(DateTimeOffset time, Exception e, string renderer, string? scene, IReadOnlyList<string> arguments,
        IReadOnlyList<string> log)
    {
        var s = new StringBuilder();
        s.AppendLine("Ironline crash report");
        s.AppendLine("This file stays on this computer: nothing was sent anywhere. Attach it to a bug report if you like.");
        s.AppendLine();
        s.AppendLine("version: " + GameVersion.Display);
        s.AppendLine("time: " + time.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture));
        s.AppendLine("os: " + OperatingSystemLine());
        s.AppendLine($"runtime: .NET {Environment.Version}, {RuntimeInformation.RuntimeIdentifier}");
        s.AppendLine("renderer: " + renderer);
        if (scene is not null) s.AppendLine("scene: " + scene);
        s.AppendLine("arguments: " + (arguments.Count == 0 ? "(none)" : string.Join(' ', arguments)));
        s.AppendLine();
        s.AppendLine("exception:");
        s.AppendLine(e.ToString());
        s.AppendLine();
        int first = Math.Max(0, log.Count - LogLines);
        s.AppendLine($"last {log.Count - first} log lines (oldest first):");
        for (int i = first; i < log.Count; i++) s.AppendLine(log[i]);
        return s.ToString();
    }

    /// <summary>The last <see cref="LogLines"/> entries as the log file writes them, less the wall time: <c>[frame] warning: text</c>.</summary>
    public static List<string> LastLines(IReadOnlyList<LogEntry> entries)
    {
        var lines = new List<string>(LogLines);
        for (int i = Math.Max(0, entries.Count - LogLines); i < entries.Count; i++)
        {
            var entry = entries[i];
            string prefix = entry.level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            lines.Add($"[{entry.frame.ToString(CultureInfo.InvariantCulture)}] {prefix}{entry.text}");
        }
        return lines;
    }

    /// <summary>The last <see cref="LogLines"/> lines of the log file, or none when it cannot be read.</summary>
    public static List<string> LastLines(string logFile)
    {
        var lines = new Queue<string>(LogLines + 1);
        try
        {
            using var reader = new StreamReader(new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            while (reader.ReadLine() is { } line)
            {
                lines.Enqueue(line);
                if (lines.Count > LogLines) lines.Dequeue();
            }
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        return [.. lines];
    }

    /// <summary>The operating system and the processor architecture, as the runtime describes them.</summary>
    public static string OperatingSystemLine() => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    /// <summary>
    /// The path of a report written by an earlier launch that no launch has mentioned yet, or null; the marker is removed,
    /// so each report is mentioned once. A marker whose report is gone is dropped silently.
    /// </summary>
    public static string? TakeWaiting(string folder)
    {
        string marker = Path.Combine(folder, WaitingMarker);
        try
        {
            if (!File.Exists(marker)) return null;
            string path = File.ReadAllText(marker).Trim();
            File.Delete(marker);
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reports an exception that no code caught, on any thread, before the runtime ends the process: the report (its log
    /// lines read back from <paramref name="logFile"/>) is written and its path goes to stderr. The host is not touched:
    /// its thread may be in the middle of a frame.
    /// </summary>
    public static void ReportUnhandled(string logFile, IReadOnlyList<string> arguments)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, a) =>
        {
            if (a.ExceptionObject is not Exception e) return;
            string folder = Path.GetDirectoryName(Path.GetFullPath(logFile)) ?? ".";
            string? path = Write(folder, e, "unknown", null, arguments, LastLines(logFile), out string? why);
            Console.Error.WriteLine(path is not null
                ? $"Ironline: the game stopped on an unexpected {e.GetType().Name} ({FirstLine(e.Message)}); a crash report is in '{path}'"
                : $"Ironline: the game stopped on an unexpected {e.GetType().Name}; no crash report could be written ({why}): {e}");
        };
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        string line = nl < 0 ? text : text[..nl];
        return line.Length > 200 ? line[..200] + "…" : line;
    }
}
