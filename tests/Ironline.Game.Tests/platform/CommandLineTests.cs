/*
 * Checks CommandLine.Parse on the remote-config, window, script and state-file options. Parse
 * returns the options and puts an error text in its out parameter when it refuses the arguments;
 * the exact wording is compared, so changing a message means changing these rows too.
 */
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
        // A null value stands for the option given last with nothing after it. The other rows put
        // "--frames 1" in front, so the option must also be found behind another one.
        string[] args = value is null ? new[] { "--remote-config" } : new[] { "--frames", "1", "--remote-config", value };
        var cl = CommandLine.Parse(args, out string? why);
        Assert.Equal(error, why);
        // The result may be null after an error, hence the conditional access; refused rows expect
        // null either way.
        Assert.Equal(parsed, cl?.remoteConfig);
    }

    [Theory]
    [InlineData("1024x768", 1024, 768)]
    [InlineData("800X600", 800, 600)]
    [InlineData("100x768", 0, 0)]       // too narrow to lay the menus out
    [InlineData("1024x", 0, 0)]
    [InlineData("big", 0, 0)]
    [InlineData("9000x9000", 0, 0)]
    public void The_window_option_takes_a_width_and_a_height(string value, int width, int height)
    {
        var cl = CommandLine.Parse(new[] { "--window", value }, out string? why);
        // A width of 0 marks a row that must be refused. 100 is under the minimum of 160 and 9000
        // over the maximum of 8192, while a capital X is accepted as separator.
        if (width == 0) Assert.Equal("--window needs a size such as 1024x768 (each side 160 to 8192)", why);
        else Assert.Equal((width, height), cl!.window);
    }

    [Theory]
    [InlineData(new[] { "--script", "run.txt", "--dump-state", "out/state.json", "--msaa" }, null)]
    [InlineData(new[] { "--script" }, "--script needs a file of timed input events")]
    [InlineData(new[] { "--dump-state", " " }, "--dump-state needs a file name")]
    public void Scripted_runs_take_a_script_and_a_state_file(string[] args, string? error)
    {
        var cl = CommandLine.Parse(args, out string? why);
        Assert.Equal(error, why);
        // "--msaa" stands last without a value, so it is read as a plain flag. A file name made of
        // blanks is refused like a missing one.
        if (error is null) Assert.Equal(("run.txt", "out/state.json", true), (cl!.script, cl.dumpState, cl.msaa));
    }
}
