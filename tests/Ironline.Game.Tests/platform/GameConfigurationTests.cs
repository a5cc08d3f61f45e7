/*
 * Checks how the text of a config file becomes a GameConfiguration, and when the loader falls back
 * to the shared Defaults instance. The tests go through Read, which puts the text in a new
 * temporary folder, loads it with a test host's log and returns the configuration along with the
 * entries logged at Warning or above. Passing null writes no file, which tells a missing file
 * apart from a bad one.
 */
using System.Text;
using Ironline.Engine.Core;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

public class GameConfigurationTests
{
    /// <summary>Reads a file of <paramref name="text"/>, written with a byte-order mark as some editors do.</summary>
    private static (GameConfiguration config, List<LogEntry> warnings) Read(string? text)
    {
        using var host = TestHost.Create();
        string dir = Directory.CreateTempSubdirectory("ironline-config-").FullName;
        try
        {
            // Encoding.UTF8 puts its byte-order mark in front of the text, so the loader has to
            // skip the mark before it parses.
            if (text is not null) File.WriteAllText(Path.Combine(dir, GameConfiguration.FileName), text, Encoding.UTF8);
            var config = GameConfiguration.Load(dir, host.Log);
            // The filter is lazy, so ToList copies the entries out while the host still exists.
            return (config, host.Log.Entries.Where(e => e.level >= LogLevel.Warning).ToList());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Keys_in_the_file_replace_their_defaults_and_the_others_keep_theirs()
    {
        var (c, warnings) = Read("""
            {
              // a comment is fine
              "remoteConfigUrl": " https://config.example/ironline.json ",
              "termsLinks": { "terms": "https://rules.example/t" },
              "testDevices": ["SIMULATOR"],
              "bannerAdUnitId": "my-banner"
            }
            """);
        Assert.Empty(warnings);
        Assert.Equal("https://config.example/ironline.json", c.remoteConfigUrl);
        // One entry means the file's termsLinks stands as the complete map, with no default links
        // merged in.
        Assert.Equal("https://rules.example/t", Assert.Single(c.termsLinks).Value);
        Assert.Equal(new[] { "SIMULATOR" }, c.testDevices);
        Assert.Equal("my-banner", c.bannerAdUnitId);
        Assert.Equal(GameConfiguration.Defaults.privacyPageUrl, c.privacyPageUrl);
        Assert.Equal(GameConfiguration.Defaults.rectangleAdUnitId, c.rectangleAdUnitId);
    }

    [Theory]
    [InlineData("{ \"remoteConfigUrl\": ", "is not valid JSON")]
    [InlineData("[\"https://config.example\"]", "not an object")]
    [InlineData("{ \"remoteConfigUrl\": 42 }", "\"remoteConfigUrl\" must be a string")]
    [InlineData("{ \"termsLinks\": [\"https://rules.example\"] }", "\"termsLinks\" must be an object")]
    [InlineData("{ \"termsLinks\": { \"terms\": 1 } }", "\"termsLinks.terms\" must be a string")]
    [InlineData("{ \"testDevices\": [\"a\", null] }", "\"testDevices\" must hold only strings")]
    [InlineData("", "is empty")]
    public void A_malformed_file_gives_one_warning_and_every_default(string text, string said)
    {
        var (c, warnings) = Read(text);
        // Same compares references, so a configuration filled in part before the error was found
        // would fail here.
        Assert.Same(GameConfiguration.Defaults, c);
        Assert.Contains(said, Assert.Single(warnings).text);
    }

    [Fact]
    public void Unknown_keys_are_named_in_one_warning_and_the_known_ones_still_count()
    {
        // remoteConfigURL differs from the known key in case alone: it must be reported as unknown
        // and its "x" must not replace the address.
        var (c, warnings) = Read("""{ "remoteConfigUrl": "https://a.example/c", "remoteConfigURL": "x", "colour": "red" }""");
        Assert.Equal("https://a.example/c", c.remoteConfigUrl);
        Assert.Equal("config.json: unknown keys ignored: remoteConfigURL, colour", Assert.Single(warnings).text);
    }

    [Fact]
    public void No_file_gives_the_defaults_silently_and_an_oversized_one_is_not_read()
    {
        var (none, quiet) = Read(null);
        Assert.Same(GameConfiguration.Defaults, none);
        Assert.Empty(quiet);
        Assert.Equal("", none.remoteConfigUrl);

        // The letters alone use up MaxFileBytes and the JSON around them goes past it. The text is
        // otherwise valid, so size is the one reason to refuse it.
        var (big, warnings) = Read("{ \"remoteConfigUrl\": \"" + new string('a', GameConfiguration.MaxFileBytes) + "\" }");
        Assert.Same(GameConfiguration.Defaults, big);
        Assert.Contains("larger than", Assert.Single(warnings).text);
    }
}
