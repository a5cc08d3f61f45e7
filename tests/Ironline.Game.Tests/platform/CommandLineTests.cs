/*
 * Checks which command lines the parser accepts, and the exact sentence it gives for the ones it
 * refuses. Most tests hand Parse an argument list and compare the error, where null means
 * accepted, and then the parsed values. The last test goes on to CheckFiles, the step that looks
 * at the disk, and so works with a real temporary folder.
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
        // A null value stands for the option given last with nothing after it. In the other rows
        // another option comes first, so the parser must also find this one later in the list.
        string[] args = value is null ? new[] { "--remote-config" } : new[] { "--frames", "1", "--remote-config", value };
        var cl = CommandLine.Parse(args, out string? why);
        Assert.Equal(error, why);
        // A refused line is expected to give no address, whether the parser returns nothing or an
        // object without one.
        Assert.Equal(parsed, cl?.remoteConfig);
    }

    /// <summary>
    /// The refusals are of three kinds: an option without the one it depends on, an option without
    /// its value (an empty name counts as none), and a replay combined with something else that
    /// would drive the run. A window only shows the replay, so it is allowed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay", "a.replay", "--verify" }, null)]
    [InlineData(new[] { "--replay", "a.replay", "--window", "800x450" }, null)]
    [InlineData(new[] { "--headless", "--autoplay", "--record", "out.replay" }, null)]
    [InlineData(new[] { "--verify" }, "--verify needs --replay FILE")]
    [InlineData(new[] { "--replay" }, "--replay needs a replay file")]
    [InlineData(new[] { "--record", "" }, "--record needs a file name")]
    [InlineData(new[] { "--replay", "a.replay", "--autoplay" }, "--replay plays a recorded run; it does not go with --autoplay")]
    [InlineData(new[] { "--replay", "a.replay", "--script", "s.txt" }, "--replay plays a recorded run; it does not go with --script")]
    [InlineData(new[] { "--replay", "a.replay", "--scene", "1" }, "--replay plays a recorded run; it does not go with --scene")]
    public void Replays_are_played_verified_and_recorded_by_options_that_go_together(string[] args, string? error)
    {
        var cl = CommandLine.Parse(args, out string? why);
        Assert.Equal(error, why);
        // Verifying is headless: it never needs a display.
        if (cl is { verify: true }) Assert.True(cl.headless);
    }

    /// <summary>
    /// The separator may be x or X. Each side has to lie within 160 to 8192, so 100 is too small
    /// and 9000 too large; bad form and bad size get the same message. A width of 0 in a row marks
    /// a refusal.
    /// </summary>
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
        if (width == 0) Assert.Equal("--window needs a size such as 1024x768 (each side 160 to 8192)", why);
        else Assert.Equal((width, height), cl!.window);
    }

    /// <summary>
    /// A name made only of spaces is refused like a missing one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--script", "run.txt", "--dump-state", "out/state.json", "--msaa" }, null)]
    [InlineData(new[] { "--script" }, "--script needs a file of timed input events")]
    [InlineData(new[] { "--dump-state", " " }, "--dump-state needs a file name")]
    public void Scripted_runs_take_a_script_and_a_state_file(string[] args, string? error)
    {
        var cl = CommandLine.Parse(args, out string? why);
        Assert.Equal(error, why);
        // The switch at the end takes no value, so this also shows that the two options before it
        // used up exactly one argument each.
        if (error is null) Assert.Equal(("run.txt", "out/state.json", true), (cl!.script, cl.dumpState, cl.msaa));
    }

    /// <summary>
    /// Form and range are told apart. 99999999999 is a whole number too big for an int and gets the
    /// range message, while "+-3" and "1e3" are not accepted as whole numbers at all. The lowest
    /// int, -2147483648, is still a valid seed.
    /// </summary>
    [Theory]
    [InlineData("--seed", "7", null)]
    [InlineData("--seed", "-2147483648", null)]
    [InlineData("--seed", "99999999999", "--seed must be between -2147483648 and 2147483647")]
    [InlineData("--seed", "2147483648", "--seed must be between -2147483648 and 2147483647")]
    [InlineData("--seed", "seven", "--seed needs a whole number")]
    [InlineData("--seed", "+-3", "--seed needs a whole number")]
    [InlineData("--frames", "0", "--frames must be between 1 and 2147483647")]
    [InlineData("--frames", "1e3", "--frames needs a whole number of at least 1")]
    public void Numbers_out_of_range_say_the_range(string option, string value, string? error)
    {
        // Only the message matters here, so the parsed result is dropped.
        CommandLine.Parse([option, value], out string? why);
        Assert.Equal(error, why);
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_or_onto_a_folder_is_refused_before_the_game_starts()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-cl-").FullName;
        try
        {
            // Gives null when the file can be written and the reason when it cannot. Parse has to
            // succeed for every path used here; the refusal comes from CheckFiles.
            string? Check(string file) => CommandLine.Parse(["--frames", "5", "--screenshot", file], out _)!.CheckFiles(out string? why) ? null : why;
            Assert.Null(Check(Path.Combine(dir, "shot.png")));
            Assert.Empty(Directory.GetFiles(dir));   // the probe file is gone again
            string missing = Path.Combine(dir, "nowhere");
            Assert.Equal($"--screenshot: the folder '{missing}' does not exist", Check(Path.Combine(missing, "shot.png")));
            // The check must report the missing folder without creating it.
            Assert.False(Directory.Exists(missing));
            // An existing folder given as the file name gets its own message, which suggests a
            // file name to use.
            Assert.Equal($"--screenshot '{dir}' is a folder; give a file name such as shot.png", Check(dir));
            // A place no one may write, not even root.
            if (OperatingSystem.IsLinux()) Assert.StartsWith("--screenshot: the folder '/proc' cannot be written (", Check("/proc/shot.png"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
