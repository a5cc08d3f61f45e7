using System.Globalization;
using System.Net;
using System.Text.Json;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;

namespace Ironline.Game.Platform;

/// <summary>Whether the remote-config client can be used. 0 is available; anything else is a reason it cannot.</summary>
public enum DependencyStatus
{
    Available = 0,
    /// <summary>The configured address is not an absolute http or https address.</summary>
    UnavailableInvalid = 2,
    /// <summary>No address is configured (an offline build or setup).</summary>
    UnavailableOther = 7,
}

/// <summary>How the last fetch ended.</summary>
public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason { None, Unavailable, Timeout, Network, HttpStatus, TooLarge, Malformed, Cancelled }

/// <summary>Where a looked-up value came from.</summary>
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>
/// A looked-up value: a JSON scalar read as the type the caller asks for. Numbers, strings and booleans convert
/// where that is unambiguous ("true"/"false" and 1/0 are booleans); anything else reads as the type's zero.
/// </summary>
public readonly struct ConfigValue
{
    private readonly object? _value;

    public ConfigValue(object? value, ValueSource source)
    {
        _value = value;
        this.source = source;
    }

    public ValueSource source { get; }

    /// <summary>The value when it is a real boolean (JSON true or false); strings and numbers do not count.</summary>
    public bool TryGetBoolean(out bool value)
    {
        value = _value is true;
        return _value is bool;
    }

    /// <summary>What kind of value this is, in words: "a boolean", "a string", "a number", "missing".</summary>
    public string kindName => _value switch
    {
        null => "missing",
        bool => "a boolean",
        string => "a string",
        _ => "a number",
    };

    public bool BooleanValue => _value switch
    {
        bool b => b,
        string s => s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1",
        double d => d == 1.0,
        long l => l == 1,
        int i => i == 1,
        _ => false,
    };

    public long LongValue => _value switch
    {
        long l => l,
        int i => i,
        double d when double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue => (long)d,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) => l,
        bool b => b ? 1 : 0,
        _ => 0,
    };

    public double DoubleValue => _value switch
    {
        double d => d,
        long l => l,
        int i => i,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
        bool b => b ? 1 : 0,
        _ => 0,
    };

    public string StringValue => _value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => _value.ToString() ?? "",
    };
}

/// <summary>The state of the last fetch.</summary>
public sealed class FetchInfo
{
    /// <summary>Failure (with reason <see cref="FetchFailureReason.None"/>) until the first fetch ends.</summary>
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Failure;
    public FetchFailureReason LastFetchFailureReason { get; internal set; }
    /// <summary>A readable account of the last failure, or empty.</summary>
    public string failureMessage { get; internal set; } = "not fetched yet";
    /// <summary>When the last fetch succeeded, in the host's unscaled seconds, or negative infinity.</summary>
    public double FetchTime { get; internal set; } = double.NegativeInfinity;
}

/// <summary>
/// Our remote-configuration client: typed local defaults, a fetch of remote values over HTTP(S) from one configured
/// address, activation, typed look-up and key lists.
/// <para>The remote document is one JSON object whose values are strings, numbers or booleans, at most
/// <see cref="maxBytes"/> long, answered within <see cref="timeout"/>. Anything else fails the fetch with a reason and
/// keeps the values the game already has. The request carries no identifiers and no cookies; only this one document
/// is ever downloaded.</para>
/// <para>Threads: every member is for the main thread. The network wait runs elsewhere; its result is applied on the
/// main thread at the start of a frame (through <see cref="MainThreadQueue"/>) before the fetch task completes, so the
/// state seen by a continuation is the state of that fetch. While a fetch is out the status is
/// <see cref="LastFetchStatus.Pending"/>.</para>
/// </summary>
public sealed class RemoteConfigClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);
    public const int DefaultMaxBytes = 32 * 1024;

    private readonly EngineHost _host;
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, object> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, object> _active = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _life = new();
    private readonly HttpMessageHandler? _handler;
    private HttpClient? _http;
    private Task? _inFlight;
    private bool _hasUnactivated;

    /// <param name="address">Where the document lives; null or empty means there is none (offline).</param>
    /// <param name="handler">Replaces the network stack (tests); null uses sockets.</param>
    public RemoteConfigClient(EngineHost host, string? address, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes,
        HttpMessageHandler? handler = null)
    {
        _host = host;
        this.address = string.IsNullOrWhiteSpace(address) ? "" : address.Trim();
        this.timeout = timeout ?? DefaultTimeout;
        this.maxBytes = maxBytes;
        _handler = handler;
    }

    /// <summary>
    /// The client of <paramref name="host"/>, made on first use from its configuration's remote-config address.
    /// </summary>
    public static RemoteConfigClient Of(EngineHost host) =>
        host.Services.GetOrAdd(static h => new RemoteConfigClient(h, GameConfiguration.Of(h).remoteConfigUrl));

    public string address { get; }
    public TimeSpan timeout { get; }
    public int maxBytes { get; }
    public FetchInfo Info { get; } = new();

    /// <summary>Set by whoever reports an unavailable client, so the report is made once a run.</summary>
    public bool unavailableReported { get; set; }

    /// <summary>Why <see cref="CheckDependencies"/> answers as it does, in words.</summary>
    public string dependencyDetail => Check() switch
    {
        DependencyStatus.Available => "",
        DependencyStatus.UnavailableInvalid => $"the remote-config address '{LogText.Address(address)}' is not an http or https address",
        _ => "no remote-config address is set",
    };

    private DependencyStatus Check() =>
        address.Length == 0 ? DependencyStatus.UnavailableOther
        : Application.IsWebAddress(address) ? DependencyStatus.Available
        : DependencyStatus.UnavailableInvalid;

    /// <summary>Whether the client can fetch: it needs an http or https address. Answers at once; nothing is contacted.</summary>
    public Task<DependencyStatus> CheckDependencies() => Task.FromResult(Check());

    /// <summary>Registers typed defaults (bool, int, long, double or string), replacing earlier ones of the same key.</summary>
    public Task SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        foreach (var (k, v) in defaults)
        {
            _defaults[k] = v switch
            {
                bool or long or double or string => v,
                int i => (long)i,
                float f => (double)f,
                _ => throw new ArgumentException($"default '{k}' has the unsupported type {v?.GetType().Name ?? "null"}"),
            };
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the remote document unless the last successful fetch is younger than <paramref name="cacheExpiration"/>
    /// (zero always goes to the network). A fetch already out is shared, not repeated. The task completes (never
    /// faults) once the outcome is in <see cref="Info"/>; fetched values wait for <see cref="ActivateFetched"/>.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (_inFlight is { IsCompleted: false }) return _inFlight;
        if (cacheExpiration > TimeSpan.Zero && Info.LastFetchStatus == LastFetchStatus.Success &&
            _host.Time.unscaledTimeAsDouble - Info.FetchTime < cacheExpiration.TotalSeconds)
            return Task.CompletedTask;
        if (Check() != DependencyStatus.Available)
        {
            Apply(FetchResult.Fail(FetchFailureReason.Unavailable, dependencyDetail));
            return Task.CompletedTask;
        }

        Info.LastFetchStatus = LastFetchStatus.Pending;
        Info.LastFetchFailureReason = FetchFailureReason.None;
        Info.failureMessage = "";
        var queue = MainThreadQueue.Of(_host);
        // Continuations of the returned task run inline on the main thread as the result is applied, so one that
        // posts back to the main thread (ContinueWithOnMainThread) runs in the very next frame.
        var done = new TaskCompletionSource();
        var http = _http ??= MakeHttp();
        var life = _life.Token;
        Task.Run(() => Download(http, address, timeout, maxBytes, life), CancellationToken.None).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : FetchResult.Fail(FetchFailureReason.Network, t.Exception?.GetBaseException().Message ?? "");
            queue.Post(() =>
            {
                Apply(result);
                done.TrySetResult();
            });
        }, TaskScheduler.Default);
        return _inFlight = done.Task;
    }

    private HttpClient MakeHttp()
    {
        var handler = _handler ?? new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = timeout,
        };
        // The client's own timeout is off: each request has its own cancellation (timeout and shutdown).
        var http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = maxBytes };
        http.DefaultRequestHeaders.Accept.ParseAdd("application/json");
        return http;
    }

    private void Apply(FetchResult r)
    {
        if (r.values is { } values)
        {
            _fetched = values;
            _hasUnactivated = true;
            Info.LastFetchStatus = LastFetchStatus.Success;
            Info.LastFetchFailureReason = FetchFailureReason.None;
            Info.failureMessage = "";
            Info.FetchTime = _host.Time.unscaledTimeAsDouble;
            _host.Log.Info($"Remote config fetched: {values.Count} values from {LogText.Address(address)}");
        }
        else
        {
            Info.LastFetchStatus = LastFetchStatus.Failure;
            Info.LastFetchFailureReason = r.reason;
            Info.failureMessage = r.message;
            if (r.reason != FetchFailureReason.Cancelled && r.reason != FetchFailureReason.Unavailable)
                _host.Log.Warning($"Remote config not fetched from {LogText.Address(address)}: {LogText.Escape(r.message, 300)}");
        }
    }

    /// <summary>
    /// Makes the values of the last successful fetch the ones looked up (keys it lacks fall back to the defaults).
    /// True when there was a fetch not yet activated.
    /// </summary>
    public bool ActivateFetched()
    {
        if (!_hasUnactivated) return false;
        _active = _fetched;
        _hasUnactivated = false;
        return true;
    }

    /// <summary>The activated remote value of <paramref name="key"/>, else its default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        if (_defaults.TryGetValue(key, out v)) return new ConfigValue(v, ValueSource.DefaultValue);
        return new ConfigValue(null, ValueSource.StaticValue);
    }

    /// <summary>Every key with a value: activated remote keys and defaults, each once, in ordinal order.</summary>
    public IReadOnlyList<string> Keys => GetKeysByPrefix("");

    /// <summary>The keys of <see cref="Keys"/> that start with <paramref name="prefix"/> (ordinal).</summary>
    public IReadOnlyList<string> GetKeysByPrefix(string prefix)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in _active.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) set.Add(k);
        foreach (var k in _defaults.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) set.Add(k);
        return set.ToArray();
    }

    /// <summary>Cancels a fetch that is out; its result is dropped.</summary>
    public void Dispose()
    {
        _life.Cancel();
        _http?.Dispose();
        _life.Dispose();
    }

    // ---------------------------------------------------------------- the download (off the main thread)

    private readonly record struct FetchResult(Dictionary<string, object>? values, FetchFailureReason reason, string message)
    {
        public static FetchResult Fail(FetchFailureReason reason, string message) => new(null, reason, message);
    }

    private static async Task<FetchResult> Download(HttpClient http, string address, TimeSpan timeout, int maxBytes, CancellationToken life)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(life);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return FetchResult.Fail(FetchFailureReason.HttpStatus, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return FetchResult.Fail(FetchFailureReason.TooLarge, $"the body of {declared} bytes is over the limit of {maxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[maxBytes + 1];
            int length = 0;
            while (length < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(length), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
            }
            if (length > maxBytes)
                return FetchResult.Fail(FetchFailureReason.TooLarge, $"the body is over the limit of {maxBytes} bytes");
            return Parse(buffer.AsSpan(0, length));
        }
        catch (OperationCanceledException) when (life.IsCancellationRequested)
        {
            return FetchResult.Fail(FetchFailureReason.Cancelled, "the game closed before the answer came");
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Fail(FetchFailureReason.Timeout, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return FetchResult.Fail(FetchFailureReason.Network, e.Message);
        }
        catch (IOException e)
        {
            return FetchResult.Fail(FetchFailureReason.Network, e.Message);
        }
    }

    /// <summary>Reads a JSON object of scalars through the guarded reader; anything else is malformed.</summary>
    private static FetchResult Parse(ReadOnlySpan<byte> body)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (InputFile.ParseJson(body, maxDepth: 16, allowComments: false, out var doc, out string problem) != InputStatus.Ok)
            return FetchResult.Fail(FetchFailureReason.Malformed, problem.StartsWith("is not valid JSON", StringComparison.Ordinal)
                ? "the body is not JSON" + problem["is not valid JSON".Length..]
                : "the body " + problem);
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object)
                return FetchResult.Fail(FetchFailureReason.Malformed, "the body is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                object? v = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number when p.Value.TryGetInt64(out long l) => l,
                    JsonValueKind.Number => p.Value.GetDouble(),
                    _ => null,
                };
                // The key is the server's text: quoted escaped and short, so it cannot forge or garble a log line.
                if (v is null)
                    return FetchResult.Fail(FetchFailureReason.Malformed,
                        $"the body is not a JSON object of scalars: \"{LogText.Escape(p.Name, 60)}\" holds {p.Value.ValueKind.ToString().ToLowerInvariant()}");
                values[p.Name] = v;
            }
        }
        return new FetchResult(values, FetchFailureReason.None, "");
    }
}
