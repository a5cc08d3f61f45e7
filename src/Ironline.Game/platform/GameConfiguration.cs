using System.Text.Json;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;

namespace Ironline.Game.Platform;

/// <summary>
/// The game's string settings: web addresses and advert identifiers, read from <c>config.json</c> beside the settings
/// store, through the guarded reader (<see cref="InputFile"/>). Every key is optional; a missing key keeps its default.
/// A file that is not a JSON object of the documented shape (or is larger than <see cref="MaxFileBytes"/>, not a
/// regular file, not UTF-8, or holds control characters in a value) gives one warning and all the defaults; unknown keys are named
/// in one warning and otherwise ignored. The file is only read, never written.
/// <para>Values are plain data: an address is checked where it is used (only http/https addresses are fetched or
/// opened), so a bad address here cannot do more than fail there.</para>
/// </summary>
public sealed record GameConfiguration
{
    public const string FileName = "config.json";
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Where remote values are fetched from (http or https); empty means the game never goes online.</summary>
    public string remoteConfigUrl { get; init; } = "";
    /// <summary>The privacy page the main menu's privacy button opens.</summary>
    public string privacyPageUrl { get; init; } = "https://ironline.example/privacy";
    /// <summary>The tappable links of the terms panel, by link name ("terms", "privacy").</summary>
    public IReadOnlyDictionary<string, string> termsLinks { get; init; } = new Dictionary<string, string>
    {
        ["terms"] = "https://ironline.example/terms",
        ["privacy"] = "https://ironline.example/privacy",
    };

    /// <summary>The application identifier with the advert service.</summary>
    public string advertApplicationId { get; init; } = "ironline-house";
    public string bannerAdUnitId { get; init; } = "house-banner";
    public string bigBannerAdUnitId { get; init; } = "house-big-banner";
    /// <summary>Also the unit of every interstitial slot.</summary>
    public string rectangleAdUnitId { get; init; } = "house-rectangle";
    public string rewardedAdUnitId { get; init; } = "house-rewarded";
    public string extraBigBannerLeftAdUnitId { get; init; } = "house-extra-big-left";
    public string extraBigBannerRightAdUnitId { get; init; } = "house-extra-big-right";
    /// <summary>Test-device identifiers added to every advert request; one is the emulator marker.</summary>
    public IReadOnlyList<string> testDevices { get; init; } = new[] { "SIMULATOR", "ironline-desktop" };

    public static GameConfiguration Defaults { get; } = new();

    /// <summary>The configuration of <paramref name="host"/>: the one the program set, else the defaults.</summary>
    public static GameConfiguration Of(EngineHost host) => host.Services.Get<GameConfiguration>() ?? Defaults;

    /// <summary>Makes <paramref name="config"/> the configuration of <paramref name="host"/>.</summary>
    public static void Use(EngineHost host, GameConfiguration config) => host.Services.Set(config);

    /// <summary>
    /// Reads <see cref="FileName"/> in <paramref name="directory"/> through the guarded reader. No folder or no file
    /// gives the defaults silently; anything else that is not a small JSON object of the documented shape (unreadable,
    /// not a regular file, too large, not UTF-8, malformed, wrong types, control characters in a value) gives one
    /// warning on <paramref name="log"/> and the defaults.
    /// </summary>
    public static GameConfiguration Load(string? directory, Log log)
    {
        if (string.IsNullOrEmpty(directory)) return Defaults;
        string path = Path.Combine(directory, FileName);
        var status = InputFile.ReadBytes(path, MaxFileBytes, out byte[] bytes, out string problem);
        if (status == InputStatus.Missing) return Defaults;
        if (status != InputStatus.Ok)
        {
            log.Warning($"{FileName} {problem}; using the default configuration");
            return Defaults;
        }
        return Parse(bytes, log);
    }

    /// <summary>Parses the text of a configuration file (see <see cref="Load"/> for the rules).</summary>
    public static GameConfiguration Parse(ReadOnlySpan<byte> utf8, Log log)
    {
        if (utf8.Length > MaxFileBytes)
        {
            log.Warning($"{FileName} is larger than {MaxFileBytes / 1024} KB; using the default configuration");
            return Defaults;
        }
        if (InputFile.ParseJson(utf8, maxDepth: 4, allowComments: true, out var doc, out string problem) != InputStatus.Ok)
        {
            log.Warning($"{FileName} {problem}; using the default configuration");
            return Defaults;
        }
        try
        {
            using (doc)
            {
                if (doc!.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
                var c = Defaults;
                List<string>? unknown = null;
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    c = p.Name switch
                    {
                        nameof(remoteConfigUrl) => c with { remoteConfigUrl = Str(p) },
                        nameof(privacyPageUrl) => c with { privacyPageUrl = Str(p) },
                        nameof(termsLinks) => c with { termsLinks = StrMap(p) },
                        nameof(advertApplicationId) => c with { advertApplicationId = Str(p) },
                        nameof(bannerAdUnitId) => c with { bannerAdUnitId = Str(p) },
                        nameof(bigBannerAdUnitId) => c with { bigBannerAdUnitId = Str(p) },
                        nameof(rectangleAdUnitId) => c with { rectangleAdUnitId = Str(p) },
                        nameof(rewardedAdUnitId) => c with { rewardedAdUnitId = Str(p) },
                        nameof(extraBigBannerLeftAdUnitId) => c with { extraBigBannerLeftAdUnitId = Str(p) },
                        nameof(extraBigBannerRightAdUnitId) => c with { extraBigBannerRightAdUnitId = Str(p) },
                        nameof(testDevices) => c with { testDevices = StrList(p) },
                        _ => Unknown(c, p.Name, ref unknown),
                    };
                }
                if (unknown is not null) log.Warning($"{FileName}: unknown keys ignored: {LogText.Escape(string.Join(", ", unknown), 300)}");
                return c;
            }
        }
        catch (FormatException e)
        {
            log.Warning($"{FileName} is malformed ({e.Message}); using the default configuration");
            return Defaults;
        }
    }

    private static GameConfiguration Unknown(GameConfiguration c, string name, ref List<string>? unknown)
    {
        (unknown ??= new List<string>()).Add(name);
        return c;
    }

    private static string Str(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? Clean(p.Name, p.Value.GetString()!)
            : throw new FormatException($"\"{p.Name}\" must be a string");

    /// <summary>A value trimmed; addresses and identifiers never hold control or bidi characters, so those are refused.</summary>
    private static string Clean(string name, string value)
    {
        foreach (char c in value)
            if (LogText.IsUnsafe(c)) throw new FormatException($"\"{LogText.Escape(name, 60)}\" holds the character U+{(int)c:X4}");
        return value.Trim();
    }

    private static Dictionary<string, string> StrMap(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{p.Name}\" must be an object of strings");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in p.Value.EnumerateObject())
        {
            if (e.Value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{p.Name}.{LogText.Escape(e.Name, 60)}\" must be a string");
            map[Clean(p.Name + "." + e.Name, e.Name)] = Clean(p.Name + "." + e.Name, e.Value.GetString()!);
        }
        return map;
    }

    private static string[] StrList(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{p.Name}\" must be an array of strings");
        var list = new List<string>();
        foreach (var e in p.Value.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new FormatException($"\"{p.Name}\" must hold only strings");
            list.Add(Clean(p.Name, e.GetString()!));
        }
        return list.ToArray();
    }
}
