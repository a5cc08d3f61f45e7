using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Records;

namespace Ironline.Game.Menus;

/// <summary>One row of the records table, as scene data builds it: its cells and its WATCH button.</summary>
public sealed class RecordRow
{
    public GameObject root = null!;
    public Image face = null!;
    public Text rank = null!, date = null!, score = null!, time = null!, phase = null!, kills = null!, weapon = null!, tag = null!;
    public Button watch = null!;
}

/// <summary>
/// The main menu's records screen: the best 20 runs (by score or by time survived), the last 20, the daily table and
/// the totals over every run, each run with WATCH for its replay. Opened from the home screen; a replay left returns
/// here. The menu's keys come here while it is open (<see cref="HandleKeys"/>): Left and Right (or Tab) change the
/// table, S the order of the best runs, Up and Down pick a run, Enter watches it, Escape closes; on a gamepad the D-pad
/// (or the bumpers) for the arrows, Y sorts, X watches, B closes, and the pointer (the stick, A) presses any button.
/// Every reference is scene data; the look (row colours) too.
/// </summary>
public class RecordsScreen : Behaviour
{
    public const int BestTab = 0, LastTab = 1, DailyTab = 2, TotalsTab = 3;

    public GameObject Panel = null!;
    public GameObject HomePanel = null!;
    public mainMenuManagerScript MMMS = null!;
    /// <summary>The second line of the home screen's DAILY button: today's run, or practice once it has been played.</summary>
    public Text DailyCaption = null!;
    /// <summary>The table buttons: best, last, daily, totals.</summary>
    public Button[] Tabs = [];
    public Button SortButton = null!;
    public Text SortCaption = null!;
    /// <summary>The line under the tables' buttons: what the table shows, or why a replay cannot be watched.</summary>
    public Text Status = null!;
    /// <summary>Shown instead of the table when it has no run.</summary>
    public Text Empty = null!;
    /// <summary>The table (its header and its rows' scroll view).</summary>
    public GameObject Table = null!;
    public ScrollRect Scroll = null!;
    public Text DateHeader = null!;
    public RecordRow[] Rows = [];
    /// <summary>The totals: labels and figures in two columns.</summary>
    public GameObject Totals = null!;
    public Text TotalsLabels = null!, TotalsFigures = null!, TotalsLabels2 = null!, TotalsFigures2 = null!;
    public Color rowColour, rowAltColour, selectedColour, tabColour, tabChosenColour;
    /// <summary>The weapons' names by index, and the tank kinds' short names.</summary>
    public string[] WeaponNames = [];
    public string[] TankNames = [];

    [NonSerialized] private int _tab;
    [NonSerialized] private RecordOrder _order = RecordOrder.Score;
    [NonSerialized] private int _selected = -1;
    [NonSerialized] private List<RunRecord> _shown = new();

    public bool IsOpen => Panel.activeSelf;
    public int tab => _tab;
    public RecordOrder order => _order;
    /// <summary>The runs the table shows now, in its order.</summary>
    public IReadOnlyList<RunRecord> shown => _shown;

    protected override void Start()
    {
        Panel.SetActive(false);
        DailyCaption.text = records.DailyAttempted(host.WallClock.today) ? "practice" : "today's run";
        if (ReplayViewer.Of(host) is { backToRecords: true } viewer)
        {
            viewer.backToRecords = false;
            Open();
        }
    }

    private RunRecords records => RunRecords.Of(host);

    public void Open()
    {
        HomePanel.SetActive(false);
        Panel.SetActive(true);
        Status.text = "";
        ShowTab(_tab);
    }

    public void Close()
    {
        Panel.SetActive(false);
        HomePanel.SetActive(true);
    }

    /// <summary>Shows table <paramref name="index"/> (best, last, daily, totals).</summary>
    public void ShowTab(int index)
    {
        _tab = Math.Clamp(index, 0, TotalsTab);
        for (int i = 0; i < Tabs.Length; i++)
            if (Tabs[i].targetGraphic is { } g) g.color = i == _tab ? tabChosenColour : tabColour;
        SortButton.gameObject.SetActive(_tab == BestTab);
        SortCaption.text = _order == RecordOrder.Score ? "BY SCORE" : "BY TIME";
        bool totals = _tab == TotalsTab;
        Totals.SetActive(totals);
        if (totals)
        {
            Table.SetActive(false);
            Empty.gameObject.SetActive(false);
            FillTotals();
            Status.text = "Totals over every run played.";
            return;
        }
        var r = records;
        _shown = _tab switch
        {
            BestTab => r.Best(_order),
            LastTab => r.Last(),
            _ => r.DailyBest(),
        };
        _selected = _shown.Count > 0 ? 0 : -1;
        Table.SetActive(_shown.Count > 0);
        Empty.gameObject.SetActive(_shown.Count == 0);
        Empty.text = _tab == DailyTab
            ? "No daily run yet. DAILY on the home screen plays today's."
            : "No runs yet: play one, and it shows here.";
        DateHeader.text = _tab == DailyTab ? "DAY" : "DATE";
        for (int i = 0; i < Rows.Length; i++) FillRow(i);
        Scroll.verticalNormalizedPosition = 1f;
        Status.text = TabLine();
    }

    private string TabLine()
    {
        var today = host.WallClock.today;
        switch (_tab)
        {
            case BestTab:
                return _order == RecordOrder.Score ? "The best runs by score." : "The longest runs.";
            case LastTab:
                return "The last runs, the latest first.";
            default:
                string day = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                var played = records.DailyBest(int.MaxValue).Find(x => x.daily == today);
                if (played is not null)
                    return $"Today ({day}): score {N(played.score)}. Tomorrow brings a new run; today's again is practice.";
                return records.DailyAttempted(today)
                    ? $"Today ({day}): played. Tomorrow brings a new run."
                    : $"Today ({day}): not played yet. DAILY on the home screen plays it; the first try counts.";
        }
    }

    private void FillRow(int i)
    {
        var row = Rows[i];
        if (i >= _shown.Count)
        {
            row.root.SetActive(false);
            return;
        }
        row.root.SetActive(true);
        var r = _shown[i];
        row.face.color = i == _selected ? selectedColour : (i % 2 == 0 ? rowColour : rowAltColour);
        row.rank.text = N(i + 1);
        row.date.text = _tab == DailyTab && r.daily is { } d
            ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : r.date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        row.score.text = N(r.score);
        row.time.text = ReplayBar.Clock(r.secondsSurvived);
        row.phase.text = N(r.phase);
        int kills = 0;
        foreach (int k in r.tankKills) kills += k;
        row.kills.text = N(kills);
        int weapon = r.loadout.Length > 1 ? r.loadout[1] : -1;
        row.weapon.text = (uint)weapon < (uint)WeaponNames.Length ? WeaponNames[weapon] : "-";
        row.tag.text = Tag(r);
        row.watch.gameObject.SetActive(r.replay is not null);
    }

    private string Tag(RunRecord r)
    {
        if (r.daily is { } d && d == host.WallClock.today && _tab == DailyTab) return "TODAY";
        string label = r.daily is not null ? (r.dailyCounts ? "DAILY" : "PRACTICE") : r.end == "destroyed" ? "" : "UNFINISHED";
        return r.assist ? (label.Length == 0 ? "ASSIST" : label + " · ASSIST") : label;
    }

    private void FillTotals()
    {
        var t = records.totals;
        double accuracy = t.shotsFired > 0 ? 100.0 * t.shotsHit / t.shotsFired : 0;
        TotalsLabels.text = "Runs played\nTime played\nBest score\nLongest run\nPoints scored\nDaily runs\nCoins taken\nArmour healed";
        TotalsFigures.text = string.Join('\n', N(t.runs), Hours(t.secondsSurvived), N(t.bestScore), ReplayBar.Clock(t.longestSeconds),
            N(t.score), N(t.dailyRuns), N(t.coinsTaken), N((long)Math.Round(t.armourHealed)));
        var kills = new List<string> { "Tanks destroyed" };
        var figures = new List<string> { N(Sum(t.tankKills)) };
        for (int i = 0; i < t.tankKills.Length; i++)
        {
            kills.Add("   " + (i < TankNames.Length ? TankNames[i] : "kind " + N(i + 1)));
            figures.Add(N(t.tankKills[i]));
        }
        kills.Add("Tanks blasted");
        figures.Add(N(t.tanksBlasted));
        kills.Add("Aircraft downed by the blast");
        figures.Add(N(t.aircraftDowned));
        kills.Add("Power-ups used");
        figures.Add(N(Sum(t.powerUps)));
        string[] powerUps = ["chain", "bolts", "salvo", "blast"];
        for (int i = 0; i < t.powerUps.Length; i++)
        {
            kills.Add("   " + powerUps[i]);
            figures.Add(N(t.powerUps[i]));
        }
        kills.Add("Shots fired");
        figures.Add(N(t.shotsFired));
        kills.Add("Hits");
        figures.Add(N(t.shotsHit) + " (" + accuracy.ToString("0", CultureInfo.InvariantCulture) + " %)");
        TotalsLabels2.text = string.Join('\n', kills);
        TotalsFigures2.text = string.Join('\n', figures);
    }

    private static long Sum(long[] values)
    {
        long s = 0;
        foreach (long v in values) s += v;
        return s;
    }

    private static string N(long v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    private static string Hours(long seconds) =>
        seconds >= 3600
            ? (seconds / 3600).ToString(CultureInfo.InvariantCulture) + " h " + (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + " min"
            : (seconds / 60).ToString(CultureInfo.InvariantCulture) + " min " + (seconds % 60).ToString("00", CultureInfo.InvariantCulture) + " s";

    /// <summary>The home screen's DAILY: today's run (the day's seed), which counts if it is the day's first.</summary>
    public void PlayDaily()
    {
        DailyRun.Request(host, host.WallClock.today);
        MMMS.startLoading(2);
    }

    /// <summary>Best runs by score, then by time, and back.</summary>
    public void ToggleSort()
    {
        _order = _order == RecordOrder.Score ? RecordOrder.Time : RecordOrder.Score;
        ShowTab(BestTab);
    }

    /// <summary>
    /// Watches the replay of row <paramref name="row"/>'s run: the replay starts once this frame is over, or the status
    /// line says why it cannot (another version's, gone, unreadable).
    /// </summary>
    public void Watch(int row)
    {
        if ((uint)row >= (uint)_shown.Count) return;
        var r = _shown[row];
        string? path = records.ReplayPath(r);
        if (path is null)
        {
            Status.text = "This run keeps no replay.";
            return;
        }
        if (ReplayViewer.Of(host) is not { } viewer)
        {
            Status.text = "Replays cannot be watched here.";
            return;
        }
        string? why = viewer.Watch(path);
        if (why is not null)
        {
            Status.text = why;
            Log.Warning(why);
            return;
        }
        viewer.backToRecords = true;
    }

    /// <summary>The menu's keys while the screen is open.</summary>
    public void HandleKeys(InputSystem input)
    {
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Backspace) || input.GetPadButtonDown(PadButton.B)) { Close(); return; }
        if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.Tab) || input.GetPadButtonDown(PadButton.DPadRight) ||
            input.GetPadButtonDown(PadButton.RightBumper))
            ShowTab((_tab + 1) % (TotalsTab + 1));
        else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.LeftBumper))
            ShowTab((_tab + TotalsTab) % (TotalsTab + 1));
        if ((input.GetKeyDown(KeyCode.S) || input.GetPadButtonDown(PadButton.Y)) && _tab == BestTab) ToggleSort();
        if (_shown.Count == 0 || _tab == TotalsTab) return;
        int move = (input.GetKeyDown(KeyCode.DownArrow) || input.GetPadButtonDown(PadButton.DPadDown) ? 1 : 0) -
                   (input.GetKeyDown(KeyCode.UpArrow) || input.GetPadButtonDown(PadButton.DPadUp) ? 1 : 0);
        if (move != 0) Select(Math.Clamp(_selected + move, 0, _shown.Count - 1));
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetPadButtonDown(PadButton.X)) Watch(_selected);
    }

    /// <summary>Picks row <paramref name="row"/> (the keys' choice) and scrolls it into view.</summary>
    public void Select(int row)
    {
        int old = _selected;
        _selected = row;
        if (old >= 0 && old < Rows.Length) FillRow(old);
        if (row >= 0 && row < Rows.Length) FillRow(row);
        if (_shown.Count > 1) Scroll.verticalNormalizedPosition = 1f - row / (float)(_shown.Count - 1);
    }
}
