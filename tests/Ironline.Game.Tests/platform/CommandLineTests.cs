namespace Ironline.Game.Tests.Platform;

public class CommandLineTests
{
    [Theory]
    [InlineData("https://config.example/ironline.json", "https://config.example/ironline.json", null)]
    [InlineData("http://127.0.0.1:8080/c.json", "http://127.0.0.1:8080/c.json", null)]
    [InlineData("file:///etc/passwd", null, "--remote-config needs an http or https address")]
    [InlineData("config.example/c.json", null, "--remote-config needs an http or https address")]
    [InlineData(null, null, "--remote-config needs an http or https address")]
    public void The_remote_config_option_takes_only_a_web_address(string? value, string? parsed, string? error)
    {
        string[] args = value is null ? new[] { "--remote-config" } : new[] { "--frames", "1", "--remote-config", value };
        var cl = CommandLine.Parse(args, out string? why);
        Assert.Equal(error, why);
        Assert.Equal(parsed, cl?.remoteConfig);
    }
}
