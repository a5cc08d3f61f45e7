using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Services;

/// <summary>
/// Connects the game to the remote configuration: at start it checks that the client can be used, registers the local
/// defaults, fetches without caching, activates what came and copies the advert switch "AndroidAds" into the settings
/// key "ShowRemote" (1 when true, 0 when false; anything but a JSON boolean keeps the stored value). Nothing retries; after a failure "ShowRemote" keeps its stored value. The
/// escape (back) key quits the game from any scene holding this component.
/// <para>Every step runs on the main thread: the client's completions come back through the frame loop, and a step
/// whose component has gone with its scene does nothing.</para>
/// </summary>
public class RemoteConfig_FB_Script : Behaviour
{
    private Vector2 controlsScrollViewVector = Vector2.Zero;
    private Vector2 scrollViewVector = Vector2.Zero;
    private bool UIEnabled = true;
    private string logText = "";
    public const int kMaxLogSize = 16382;
    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    protected bool isFirebaseInitialized = false;

    private RemoteConfigClient? _client;

    private RemoteConfigClient Client => _client ??= RemoteConfigClient.Of(host);

    /// <summary>The debug log text (tests, the debug panel).</summary>
    public string debugLogText => logText;

    /// <summary>The result of the dependency check, once it has come back.</summary>
    public DependencyStatus lastDependencyStatus => dependencyStatus;

    public bool firebaseInitialized => isFirebaseInitialized;

    protected override void Start()
    {
        Client.CheckDependencies().ContinueWithOnMainThread(host, task =>
        {
            if (this == null) return;
            dependencyStatus = task.Result;
            if (dependencyStatus == DependencyStatus.Available)
            {
                InitializeFirebase();
                return;
            }
            // One line a run, however many scenes hold this component.
            if (Client.unavailableReported) return;
            Client.unavailableReported = true;
            Log.Debug($"Could not resolve all remote config dependencies: {dependencyStatus} ({(int)dependencyStatus}): {Client.dependencyDetail}");
        });
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit(this);
    }

    /// <summary>Registers the defaults, marks the client initialised and fetches.</summary>
    public void InitializeFirebase()
    {
        var defaults = new Dictionary<string, object>
        {
            ["config_test_string"] = "default local string",
            ["config_test_int"] = 1,
            ["config_test_float"] = 1.0,
            ["config_test_bool"] = false,
            ["GameEasy"] = false,
            ["AndroidAds"] = false,
        };
        Client.SetDefaults(defaults);
        isFirebaseInitialized = true;
        FetchDataAsync();
    }

    /// <summary>Fetches with a cache expiration of zero (always from the service); <see cref="FetchComplete"/> follows.</summary>
    public Task FetchDataAsync()
    {
        return Client.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(host, FetchComplete);
    }

    /// <summary>Success activates the fetched values and stores the switch; failure and pending change nothing.</summary>
    public void FetchComplete(Task fetchTask)
    {
        if (this == null) return;
        var info = Client.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Client.ActivateFetched();
                DisplayData();
                break;
            case LastFetchStatus.Failure:
                // The client has logged the reason; the stored switch stays as it is.
                _ = info.LastFetchFailureReason;
                break;
            case LastFetchStatus.Pending:
                break;
        }
    }

    /// <summary>
    /// Stores "ShowRemote" = 1 when the fetched "AndroidAds" is true, 0 when it is false. Only a JSON boolean from the
    /// server counts: a string, a number or no such key logs one warning and leaves the stored value as it is.
    /// </summary>
    public void DisplayData()
    {
        var value = Client.GetValue("AndroidAds");
        if (value.source != ValueSource.RemoteValue || !value.TryGetBoolean(out bool ads))
        {
            string what = value.source == ValueSource.RemoteValue ? value.kindName : "missing";
            Log.Warning($"Remote config \"AndroidAds\" is {what}, not true or false; \"ShowRemote\" stays {Settings.GetInt(SettingKeys.ShowRemote)}");
            return;
        }
        Settings.SetInt(SettingKeys.ShowRemote, ads ? 1 : 0);
    }

    /// <summary>Goes through every key, then the keys starting with "config_test_s"; changes nothing.</summary>
    public void DisplayAllKeys()
    {
        foreach (string key in Client.Keys) _ = key;
        foreach (string key in Client.GetKeysByPrefix("config_test_s")) _ = key;
    }

    /// <summary>
    /// Logs <paramref name="s"/> and appends it as a line to the debug text, dropping whole leading lines while the text
    /// is longer than <see cref="kMaxLogSize"/>, then scrolls the log view to the end.
    /// </summary>
    public void DebugLog(string s)
    {
        Log.Info(s);
        logText += s + "\n";
        while (logText.Length > kMaxLogSize)
        {
            int index = logText.IndexOf('\n');
            logText = index < 0 ? "" : logText[(index + 1)..];
        }
        scrollViewVector.Y = 2147483648f;
    }

    public void DisableUI() => UIEnabled = false;
    public void EnableUI() => UIEnabled = true;

    /// <summary>In an immediate-mode GUI pass: the debug text in a scroll view.</summary>
    public void GUIDisplayLog()
    {
        scrollViewVector = GUILayout.BeginScrollView(scrollViewVector);
        GUILayout.Label(logText);
        GUILayout.EndScrollView();
    }

    /// <summary>In an immediate-mode GUI pass, when enabled: the three debug buttons in a scroll view.</summary>
    public void GUIDisplayControls()
    {
        if (!UIEnabled) return;
        controlsScrollViewVector = GUILayout.BeginScrollView(controlsScrollViewVector);
        GUILayout.BeginVertical();
        if (GUILayout.Button("Display Current Data")) DisplayData();
        if (GUILayout.Button("Display All Keys")) DisplayAllKeys();
        if (GUILayout.Button("Fetch Remote Data")) FetchDataAsync();
        GUILayout.EndVertical();
        GUILayout.EndScrollView();
    }
}
