/*
 * Checks the remote-config component and its client against a real loopback server: what a good
 * answer does to the stored "ShowRemote" setting, and what each kind of failure leaves untouched.
 * LocalHttpServer plays the remote side with the body, status, delay and framing a test picks, and
 * Host registers a client for its address. Launch then adds the component, and RunUntil runs
 * frames in real time until the fetch has settled. The order matters: the client must be
 * registered before the component starts, and one more frame must pass after the outcome lands
 * before the setting is read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Game.Platform;
using Ironline.Game.Services;

namespace Ironline.Game.Tests.Services;

/// <summary>
/// A small real HTTP server on 127.0.0.1, on a port the system picks when it binds (port 0), so two test runs can never
/// race for the same port. Each connection gets one answer, then is closed. Disposing stops it and never throws.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Writes the whole response, head and body. It runs once per connection and possibly for
    /// several at a time, so it must not change state that the connections share.
    /// </summary>
    private readonly Func<NetworkStream, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Counts accepted connections, whether or not a full request follows. It is raised on a pool
    /// thread, hence the interlocked increment.
    /// </summary>
    public int requests;

    private LocalHttpServer(Func<NetworkStream, Task> answer)
    {
        _answer = answer;
        // The listener must be started before its endpoint is read, since only then has port 0
        // become a real port. The accept loop starts last and is not awaited; Dispose ends it.
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int port { get; }
    public string url => $"http://127.0.0.1:{port}/config.json";

    /// <summary>Answers every request with <paramref name="body"/> (after <paramref name="delay"/>).</summary>
    public static LocalHttpServer Answering(string body, int status = 200, TimeSpan delay = default, bool chunked = false) =>
        Answering(Encoding.UTF8.GetBytes(body), status, delay, chunked);

    /// <summary>Answers every request with the bytes of <paramref name="bytes"/>, which need not be text.</summary>
    public static LocalHttpServer Answering(byte[] bytes, int status = 200, TimeSpan delay = default, bool chunked = false) =>
        new(async stream =>
        {
            // The delay comes before the first byte of the head, so the client sees a server that
            // has accepted the connection but stays silent.
            if (delay > TimeSpan.Zero) await Task.Delay(delay);
            var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nConnection: close\r\n");
            // The body is framed either by chunks or by a length. With chunks the size is not
            // announced, so a client can find out that a body is too large only while reading it.
            head.Append(chunked ? "Transfer-Encoding: chunked\r\n\r\n" : $"Content-Length: {bytes.Length}\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            if (chunked)
            {
                // The body travels as one chunk: its length in hexadecimal (255 bytes would be
                // "ff"), the bytes, then the zero-length chunk that ends the response.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{bytes.Length:x}\r\n"));
                await stream.WriteAsync(bytes);
                await stream.WriteAsync("\r\n0\r\n\r\n"u8.ToArray());
            }
            else await stream.WriteAsync(bytes);
        });

    /// <summary>
    /// An address where nothing answers: a socket bound to a port the system picked but not listening, so a connection
    /// is refused, and no other program can take that port while <paramref name="holder"/> is open.
    /// </summary>
    public static string Refusing(out Socket holder)
    {
        // The caller takes over this socket and must keep it open for as long as the address is
        // meant to refuse connections.
        holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndPoint!).Port}/config.json";
    }

    /// <summary>
    /// Hands each connection to a task of its own, so a delayed answer does not hold up the next
    /// client. Any failure to accept ends the loop, including the cancellation that Dispose brings
    /// about.
    /// </summary>
    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }   // stopped
            Interlocked.Increment(ref requests);
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        // The request is read before it is answered because closing a socket with
                        // unread data can reset the connection, and the client could then lose the
                        // response.
                        await ReadHead(stream);
                        await _answer(stream);
                    }
                    catch (Exception) { /* the client went away */ }
                }
            });
        }
    }

    /// <summary>Reads the request up to its blank line (at most 16 KB).</summary>
    private static async Task ReadHead(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length));
            if (n == 0) return;
            length += n;
            // A head may arrive in pieces and the blank line may straddle two reads, so everything
            // received so far is searched each time. A closed connection or a full buffer also
            // ends the reading, without an error.
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0) return;
        }
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept through its token. Answers still under way, such
        // as one sitting in its delay, are not waited for.
        _stop.Cancel();
        try { _listener.Stop(); } catch (Exception) { /* already stopped */ }
        _listener.Dispose();
    }
}

/// <summary>
/// The rule behind these tests is that "ShowRemote" changes only when a fetch succeeds and
/// "AndroidAds" is a JSON true or false. In the other cases the stored value stays, and a key that
/// was absent stays absent.
/// </summary>
public class RemoteConfigTests
{
    /// <summary>
    /// A host whose remote-config client fetches from <paramref name="address"/>. The timeout is generous, so a machine
    /// busy with other tests cannot turn a local server's answer into a timeout; the timeout test sets its own.
    /// </summary>
    private static EngineHost Host(string? address, string? settingsDir = null, double timeoutSeconds = 10, int maxBytes = 1024)
    {
        // A settings directory is passed when the settings have to outlive the host, as when two
        // launches share one folder.
        var host = settingsDir is null
            ? TestHost.Create()
            : TestHost.Create(options: new EngineOptions { seed = 1, settingsDirectory = settingsDir });
        host.Services.Set(new RemoteConfigClient(host, address, TimeSpan.FromSeconds(timeoutSeconds), maxBytes));
        return host;
    }

    /// <summary>
    /// One frame gets the component going, but its set-up may end in a later one, so callers run
    /// more frames before they look at firebaseInitialized.
    /// </summary>
    private static RemoteConfig_FB_Script Launch(EngineHost host)
    {
        var rc = host.CreateObject("RemoteConfig").AddComponent<RemoteConfig_FB_Script>();
        host.RunFrame(TestHost.Frame);
        return rc;
    }

    /// <summary>Runs frames in real time until <paramref name="done"/> holds (or the time is up); false if it never did.</summary>
    private static bool RunUntil(EngineHost host, Func<bool> done, double seconds = 15)
    {
        // The answer arrives in real time from other threads, so stepping game time alone would
        // not bring it. The short sleep leaves them the processor between frames, and the
        // condition is tested once more after the time is up.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame(TestHost.Frame);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>The fetch has been made and its outcome is in the client (the component hears of it a frame later).</summary>
    private static bool Settled(RemoteConfig_FB_Script rc) =>
        rc.firebaseInitialized && RemoteConfigClient.Of(rc.host).Info.LastFetchStatus != LastFetchStatus.Pending;

    private static void FetchAndSettle(EngineHost host)
    {
        var rc = Launch(host);
        // Settled asks for firebaseInitialized as well as the status, because a status other than
        // Pending does not prove that a fetch was made: a client without an address reports
        // Failure too.
        Assert.True(RunUntil(host, () => Settled(rc)), "the fetch never ended");
        // The component acts on the outcome a frame after the client has it; without this frame a
        // test could read the setting too early.
        host.RunFrame(TestHost.Frame);
    }

    [Fact]
    public void The_remote_switch_is_stored_and_a_later_launch_that_reads_false_stores_0()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-rc-").FullName;
        try
        {
            using (var server = LocalHttpServer.Answering("""{"AndroidAds": true, "config_test_int": 5}"""))
            using (var host = Host(server.url, dir))
            {
                Assert.False(host.Settings.HasKey("ShowRemote"));
                FetchAndSettle(host);
                Assert.Equal(1, host.Settings.GetInt("ShowRemote"));
                var client = RemoteConfigClient.Of(host);
                Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
                Assert.Equal(5, client.GetValue("config_test_int").LongValue);
                Assert.Equal(ValueSource.RemoteValue, client.GetValue("config_test_int").source);
                Assert.Equal(ValueSource.DefaultValue, client.GetValue("config_test_string").source);
                Assert.Equal("default local string", client.GetValue("config_test_string").StringValue);
                Assert.Equal(new[] { "config_test_string" }, client.GetKeysByPrefix("config_test_s"));
                // The answer held two keys, yet six are listed, because the client's built-in
                // defaults count as keys as well.
                Assert.Equal(6, client.Keys.Count);
                Assert.Empty(host.Errors());
            }

            // The first host has been disposed by now, so this one starts from the settings that
            // it left in the shared folder.
            using (var server = LocalHttpServer.Answering("""{"AndroidAds": false}"""))
            using (var host = Host(server.url, dir))
            {
                // The last launch's switch holds until this launch's fetch comes back.
                Assert.Equal(1, host.Settings.GetInt("ShowRemote"));
                FetchAndSettle(host);
                Assert.Equal(0, host.Settings.GetInt("ShowRemote"));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Each row holds the body, the status, whether it is chunked, the expected reason and a piece
    /// of the expected warning. The "nested" row has a good switch beside a bad value, so one bad
    /// value must sink the whole answer. The padded rows differ only in framing, and the limit has
    /// to catch both. The 503 row has a good body, so its status alone must fail it.
    /// </summary>
    public static TheoryData<string, int, bool, FetchFailureReason, string> Rejected => new()
    {
        { "not json at all", 200, false, FetchFailureReason.Malformed, "not JSON" },
        { "[true, false]", 200, false, FetchFailureReason.Malformed, "not a JSON object" },
        { """{"AndroidAds": [true]}""", 200, false, FetchFailureReason.Malformed, "\"AndroidAds\" holds array" },
        { """{"AndroidAds": true, "nested": {"a": 1}}""", 200, false, FetchFailureReason.Malformed, "\"nested\" holds object" },
        { """{"AndroidAds": null}""", 200, false, FetchFailureReason.Malformed, "\"AndroidAds\" holds null" },
        { Padded(1100), 200, false, FetchFailureReason.TooLarge, "over the limit" },
        { Padded(1100), 200, true, FetchFailureReason.TooLarge, "over the limit" },
        { """{"AndroidAds": true}""", 503, false, FetchFailureReason.HttpStatus, "503" },
    };

    /// <summary>
    /// The n counts only the padding, so 1100 is over the 1024-byte limit whatever the rest adds.
    /// The result is valid JSON, which leaves its size as the one reason to refuse it.
    /// </summary>
    private static string Padded(int n) => "{\"AndroidAds\": true, \"pad\": \"" + new string('x', n) + "\"}";

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_body_that_is_not_a_small_object_of_scalars_is_rejected_with_a_clear_line_and_keeps_the_stored_switch(
        string body, int status, bool chunked, FetchFailureReason reason, string said)
    {
        using var server = LocalHttpServer.Answering(body, status, chunked: chunked);
        using var host = Host(server.url, maxBytes: 1024);
        // The stored 0 is the opposite of the true that several of these bodies carry, so a value
        // taken from a refused answer would show.
        host.Settings.SetInt("ShowRemote", 0);
        FetchAndSettle(host);

        var info = RemoteConfigClient.Of(host).Info;
        Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(reason, info.LastFetchFailureReason);
        var line = Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning);
        Assert.Contains("Remote config not fetched", line.text);
        Assert.Contains(said, line.text);
        Assert.Equal(0, host.Settings.GetInt("ShowRemote"));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_server_that_is_down_fails_the_fetch_and_a_fresh_install_shows_no_adverts()
    {
        string address = LocalHttpServer.Refusing(out var holder);
        // Declared before the host and so disposed after it, which keeps the port refusing for the
        // host's whole life.
        using var _ = holder;
        using var host = Host(address);
        FetchAndSettle(host);

        var info = RemoteConfigClient.Of(host).Info;
        Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Network, info.LastFetchFailureReason);
        Assert.False(host.Settings.HasKey("ShowRemote"));
        // The setting was never written, and its absence alone must be enough to block a banner
        // request.
        AdsPlugin.Instance(host).requestBannerAd();
        Assert.Empty(AdsPlugin.Instance(host).bannerViews);
    }

    [Fact]
    public void A_slow_server_leaves_the_fetch_pending_without_holding_up_frames_and_then_nothing_changes()
    {
        // The server would answer after 3 s but the client gives up after 0.6 s, so the fetch has
        // to end in a timeout.
        using var server = LocalHttpServer.Answering("""{"AndroidAds": true}""", delay: TimeSpan.FromSeconds(3));
        using var host = Host(server.url, timeoutSeconds: 0.6);
        host.Settings.SetInt("ShowRemote", 1);
        var rc = Launch(host);
        host.Run(2);
        Assert.True(rc.firebaseInitialized);
        var client = RemoteConfigClient.Of(host);

        // Ten frames must pass in under 0.5 s. A fetch that blocked them would hold them until the
        // 0.6 s timeout and so miss this limit.
        var clock = Stopwatch.StartNew();
        host.Run(10);
        Assert.True(clock.Elapsed.TotalSeconds < 0.5, "frames waited for the network");
        Assert.Equal(LastFetchStatus.Pending, client.Info.LastFetchStatus);

        Assert.True(RunUntil(host, () => Settled(rc)));
        Assert.Equal(LastFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Timeout, client.Info.LastFetchFailureReason);
        // These frames give the component its chance to act on the failure; the stored 1 must
        // survive them.
        host.Run(3);
        Assert.Equal(1, host.Settings.GetInt("ShowRemote"));
    }

    [Fact]
    public void Without_an_address_the_client_is_unavailable_nothing_is_fetched_and_the_line_is_written_once_a_run()
    {
        using var host = Host(null);
        var first = Launch(host);
        host.Run(2);
        Assert.Equal(DependencyStatus.UnavailableOther, first.lastDependencyStatus);
        Assert.False(first.firebaseInitialized);

        // The main menu holds the component too: a second one in the same run says nothing more.
        Launch(host);
        host.Run(2);
        // The game's own debug line, in the log file only.
        var line = Assert.Single(host.DebugLines(), l => l.StartsWith("Could not resolve", StringComparison.Ordinal));
        Assert.Contains("Could not resolve all remote config dependencies: UnavailableOther (7)", line);
        Assert.Empty(host.Errors());
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigClient.Of(host).Info.LastFetchStatus);
        Assert.False(host.Settings.HasKey("ShowRemote"));
    }

    [Fact]
    public void A_continuation_whose_component_went_with_its_scene_does_nothing()
    {
        using var server = LocalHttpServer.Answering("""{"AndroidAds": true}""", delay: TimeSpan.FromSeconds(0.3));
        using var host = Host(server.url);
        var rc = Launch(host);
        host.RunFrame(TestHost.Frame);
        Assert.True(rc.firebaseInitialized);
        // The component goes while the answer is still held back by the 0.3 s delay. The client
        // belongs to the host, so the fetch goes on and succeeds, but the switch must not be
        // stored for a component that is gone.
        host.Destroy(rc.gameObject);
        var client = RemoteConfigClient.Of(host);
        Assert.True(RunUntil(host, () => client.Info.LastFetchStatus != LastFetchStatus.Pending));
        host.Run(3);
        Assert.Equal(LastFetchStatus.Success, RemoteConfigClient.Of(host).Info.LastFetchStatus);
        Assert.False(host.Settings.HasKey("ShowRemote"));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void The_debug_log_drops_whole_leading_lines_once_it_passes_16382_characters()
    {
        using var host = Host(null);
        var rc = Launch(host);
        // Each line takes 50 to 66 characters: 9 for the number part, 40 to 56 dots and a newline.
        // The 400 lines come to about 23,000, well past the limit, so early ones must be dropped.
        for (int i = 0; i < 400; i++) rc.DebugLog($"line {i:000} " + new string('.', 40 + i % 17));

        string text = rc.debugLogText;
        Assert.True(text.Length <= RemoteConfig_FB_Script.kMaxLogSize);
        // Dropping whole lines until the text fits leaves less than one line's length unused, at
        // most 65 characters here, so 80 is a margin that a needless extra drop would usually
        // break.
        Assert.True(text.Length > RemoteConfig_FB_Script.kMaxLogSize - 80, "more than one line was dropped too many");
        Assert.StartsWith("line ", text);
        Assert.EndsWith("line 399 " + new string('.', 40 + 399 % 17) + "\n", text);
        foreach (string line in text.TrimEnd('\n').Split('\n')) Assert.Matches(@"^line \d{3} \.+$", line);

        // A single line longer than the limit leaves nothing behind it.
        rc.DebugLog(new string('#', RemoteConfig_FB_Script.kMaxLogSize + 5));
        Assert.Equal("", rc.debugLogText);
    }

    [Fact]
    public void Escape_quits_from_a_scene_that_holds_the_component()
    {
        using var host = Host(null);
        Launch(host);
        Assert.False(host.quitRequested);
        // The press is acted on when the next frame runs the component, so quitRequested is read
        // only after that frame.
        host.Input.SimulateKeyPress(KeyCode.Escape);
        host.RunFrame(TestHost.Frame);
        Assert.True(host.quitRequested);
    }

    /// <summary>
    /// In the first row the byte 0xE9 opens a multi-byte UTF-8 sequence that the following quote
    /// breaks. The second is plain ASCII, but its escape names half a surrogate pair. The third
    /// hides an escape character and a newline in a key, which the warning must spell out as
    /// visible text. The last nests 500 arrays, too deep for the parser.
    /// </summary>
    public static TheoryData<byte[], string> BadText => new()
    {
        { [.. "{\"AndroidAds\": \"caf"u8, 0xE9, .. "\"}"u8], "not UTF-8 text" },
        { "{\"AndroidAds\": true, \"\\ud800\": 1}"u8.ToArray(), "not valid text" },
        { "{\"AndroidAds\": true, \"x\\u001b[31m\\nerror: forged\": [1]}"u8.ToArray(), "\"x\\x1B[31m\\nerror: forged\" holds array" },
        { Encoding.UTF8.GetBytes("{\"a\": " + new string('[', 500) + new string(']', 500) + "}"), "depth" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void A_body_that_is_not_clean_text_fails_the_fetch_in_one_line_that_quotes_the_server_escaped(byte[] body, string said)
    {
        using var server = LocalHttpServer.Answering(body);
        // The nested body is 1,007 bytes long, so with a limit of 4096 it is the depth and not the
        // size that fails it.
        using var host = Host(server.url, maxBytes: 4096);
        host.Settings.SetInt("ShowRemote", 1);
        FetchAndSettle(host);

        Assert.Equal(FetchFailureReason.Malformed, RemoteConfigClient.Of(host).Info.LastFetchFailureReason);
        // Warnings and anything above them are counted together, so a forged error line would
        // break the single match.
        var line = Assert.Single(host.Log.Entries, e => e.level >= LogLevel.Warning).text;
        Assert.Contains(said, line);
        Assert.DoesNotContain(line, c => c < 0x20 || LogText.IsUnsafe(c));
        Assert.Equal(1, host.Settings.GetInt("ShowRemote"));
    }

    /// <summary>
    /// Here the fetch itself succeeds, and only the switch is refused: strings and numbers are not
    /// converted, not even "true" or 1.
    /// </summary>
    [Theory]
    [InlineData("""{"AndroidAds": "true"}""", "a string")]
    [InlineData("""{"AndroidAds": 1}""", "a number")]
    [InlineData("""{"AndroidAds": 5}""", "a number")]
    [InlineData("""{"GameEasy": true}""", "missing")]
    public void An_advert_switch_that_is_not_a_json_boolean_keeps_the_stored_value_with_one_warning(string body, string what)
    {
        // Both stored values are tried because with just one of them, code that always wrote that
        // same value would pass.
        foreach (int stored in new[] { 0, 1 })
        {
            using var server = LocalHttpServer.Answering(body);
            using var host = Host(server.url);
            host.Settings.SetInt("ShowRemote", stored);
            FetchAndSettle(host);

            Assert.Equal(LastFetchStatus.Success, RemoteConfigClient.Of(host).Info.LastFetchStatus);
            Assert.Equal(stored, host.Settings.GetInt("ShowRemote"));
            var line = Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning).text;
            Assert.Equal($"Remote config \"AndroidAds\" is {what}, not true or false; \"ShowRemote\" stays {stored}", line);
        }
    }

    [Fact]
    public void An_address_with_a_user_and_password_is_logged_without_them()
    {
        // The refused connection is what produces the warning that quotes the address, user part
        // and all if it were not removed. The expected text stops before the port, which the
        // system picks anew each time.
        string address = LocalHttpServer.Refusing(out var holder).Replace("http://", "http://player:s3cret@");
        using var _ = holder;
        using var host = Host(address);
        FetchAndSettle(host);
        var line = Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning).text;
        Assert.Contains("Remote config not fetched from http://127.0.0.1:", line);
        Assert.DoesNotContain("s3cret", line);
        Assert.DoesNotContain("player", line);
    }
}
