/*
 * Build lays out the records panel and the two home buttons that lead to it, gives the widgets to
 * a new RecordsScreen, and binds the buttons to that component's methods. It needs the finished
 * MenuScreen and the result of MenuWiringPart.Build, and it stores the new component in the
 * navigation. The Columns table drives both the header and the rows through Cell, which keeps them
 * lined up. Cells, totals and the status line start out blank, since only layout and wiring happen
 * here.
 */
using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Content;
using Ironline.Game.Menus;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>
/// The records screen of the main menu and the home screen's RECORDS and DAILY buttons: built over the menu's screen
/// and wired to its managers. The two buttons open a second column beside the top of the corner column (whose seven
/// buttons reach down to WEAPONS at 16:9), the same size as its buttons, clear of the title at 4:3.
/// </summary>
internal static class RecordsPanelPart
{
    /// <summary>Rows the tables show at most (each table keeps 20 runs).</summary>
    private const int RowCount = Records.RunRecords.TableSize;
    /// <summary>
    /// Used for each row's layout height and for the scroll sensitivity. With the spacing of 6
    /// given to the scroll view, 20 rows need 20 * 64 + 19 * 6 = 1394 units before the inset.
    /// </summary>
    private const float RowHeight = 64f, TextSize = 34f;
    /// <summary>The space between the home screen's second column and the corner column.</summary>
    private const float ColumnGap = 16f;

    /// <summary>
    /// RowUi paints every row with Row to begin with; RowAlt and Selected are only handed to
    /// RecordsScreen.
    /// </summary>
    private static readonly Color Row = new(0.13f, 0.12f, 0.15f, 0.92f), RowAlt = new(0.17f, 0.16f, 0.19f, 0.92f),
        Selected = Color.Hex("#5A4326"), Backdrop = new(0.04f, 0.04f, 0.05f, 0.86f);

    /// <summary>The columns of a row: where each starts and ends, as shares of the row's width, and how it aligns.</summary>
    private static readonly (string name, string header, float from, float to, TextAnchor align)[] Columns =
    [
        ("Rank", "#", 0.00f, 0.05f, TextAnchor.MiddleCenter),
        ("Date", "DATE", 0.06f, 0.25f, TextAnchor.MiddleLeft),
        ("Score", "SCORE", 0.25f, 0.34f, TextAnchor.MiddleRight),
        ("Time", "TIME", 0.34f, 0.43f, TextAnchor.MiddleRight),
        ("Phase", "PHASE", 0.44f, 0.51f, TextAnchor.MiddleCenter),
        ("Kills", "KILLS", 0.51f, 0.58f, TextAnchor.MiddleRight),
        ("Weapon", "WEAPON", 0.60f, 0.72f, TextAnchor.MiddleLeft),
        ("Tag", "", 0.72f, 0.85f, TextAnchor.MiddleLeft),
    ];

    /// <summary>
    /// Meant to run once per menu scene: a second call would add another panel and another pair of
    /// home buttons, and would replace the navigation's Records reference.
    /// </summary>
    public static RecordsScreen Build(Scene scene, MenuScreen screen, MenuWiring wiring, AudioSource clicks, GameContent content)
    {
        var home = screen.HomePanel;
        // A second column beside the corner column's top rows, its buttons of the same size.
        var topRight = new Vector2(1f, 1f);
        // Steps left from CornerX by one button width and the gap. The buttons get a top-right
        // pivot, so x is where their right edge lies.
        float x = MenuSettingsPart.CornerX - MenuSettingsPart.CornerSize.X - ColumnGap;
        var records = ButtonUi(home, "RecordsButton", "RECORDS", topRight, new Vector2(x, MenuSettingsPart.CornerTop), MenuSettingsPart.CornerSize,
            Palette.UiButtonAlt, 34f);
        records.rectTransform.pivot = topRight;
        // The built-in caption stays empty because two labels share this button's face, the title
        // hanging from the top edge and the smaller caption sitting near the bottom.
        var daily = ButtonUi(home, "DailyButton", "", topRight, new Vector2(x, MenuSettingsPart.CornerTop - MenuSettingsPart.CornerStep),
            MenuSettingsPart.CornerSize, Palette.UiButtonAlt, 34f);
        daily.rectTransform.pivot = topRight;
        Label(daily.gameObject, "DailyTitle", "DAILY", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(270f, 44f), 34f, Palette.UiText,
            bold: true);
        var dailyCaption = Label(daily.gameObject, "DailyCaption", "today's run", new Vector2(0.5f, 0f), new Vector2(0f, 17f),
            new Vector2(270f, 30f), 24f, Palette.UiAccent);

        var panel = UiFill(screen.Root, "RecordsPanel");
        // Over the home screen and the armoury, under the dialogs and the loading panel.
        panel.transform.SetSiblingIndex(screen.WeaponPanel.transform.GetSiblingIndex() + 1);
        // The backdrop fills the panel and takes pointer hits, so a click between the widgets does
        // not reach the home screen beneath.
        AddImage(panel, Backdrop, raycastTarget: true);
        var topLeft = new Vector2(0f, 1f);
        Label(panel, "Title", "RECORDS", topLeft, new Vector2(60f, -30f), new Vector2(700f, 120f), 100f, Palette.UiText,
            TextAnchor.MiddleLeft, bold: true).rectTransform.pivot = new Vector2(0f, 1f);
        // Named as the dialogs' close buttons, so the built-in player closes it too.
        var close = ButtonUi(panel, Model.ObjectNames.Close, "CLOSE", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(280f, 90f),
            Palette.UiButton, 40f);
        close.rectTransform.pivot = new Vector2(1f, 1f);

        // A name's position is the number its tab passes to ShowTab, from 0 for BEST to 3 for
        // TOTALS, so reordering the names changes what each tab asks for.
        string[] tabNames = ["BEST", "LAST 20", "DAILY", "TOTALS"];
        var tabs = new Button[tabNames.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A step of 266 is the width of 250 plus a gap of 16, which puts the left edges at 60,
            // 326, 592 and 858.
            tabs[i] = ButtonUi(panel, "Tab" + i, tabNames[i], topLeft, new Vector2(60f + i * 266f, -160f), new Vector2(250f, 80f),
                Palette.UiButtonAlt, 38f);
            tabs[i].rectTransform.pivot = new Vector2(0f, 1f);
        }
        // The 4 is the number of tabs written out, so adding a tab means changing it. The button
        // starts at 60 + 1064 + 24 = 1148, which is 40 past the last tab's right edge at 1108.
        var sort = ButtonUi(panel, "SortButton", "BY SCORE", topLeft, new Vector2(60f + 4 * 266f + 24f, -160f), new Vector2(300f, 80f),
            Palette.UiButton, 34f);
        sort.rectTransform.pivot = new Vector2(0f, 1f);
        var sortCaption = sort.GetComponentInChildren<Text>(includeInactive: true)!;

        var status = AddText(Child(panel, "Status"), "", 32f, Palette.UiAccent, TextAnchor.MiddleLeft);
        // Spans the panel's width less 60 on each side. It runs from 254 to 310 below the top,
        // between the tabs, which end at 240, and the table, which starts at 320.
        status.rectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -254f), new Vector2(-120f, 56f));
        // This is only text; no key is read here, so it has to be edited by hand when the keys
        // change.
        var hint = AddText(Child(panel, "Hint"), "Left / Right: table    Up / Down: pick    Enter: watch    S: order    Esc: close", 26f,
            Palette.UiText with { a = 0.8f }, TextAnchor.MiddleLeft);
        hint.rectTransform.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(-120f, 40f));

        // The table: a header, then the rows in a scroll view below it.
        var table = Child(panel, "Table");
        // The bottom margin of 56 clears the hint, which reaches up to 48. The empty message and
        // the totals use the same four margins, so all three occupy one area.
        UiSystem.RectOf(table).Stretch(60f, 56f, 60f, 320f);
        var header = Child(table, "Header");
        // The 12 taken off the width matches the scroll view's inset of 6 on each side, so header
        // cells and row cells take their shares of the same width.
        UiSystem.RectOf(header).Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-12f, 52f));
        var headers = new Text[Columns.Length];
        for (int c = 0; c < Columns.Length; c++)
        {
            var col = Columns[c];
            headers[c] = Cell(header, col.name, col.header, col.from, col.to, col.align, 28f, Palette.UiAccent, bold: true);
        }
        // Index 1 is the Date entry of Columns; moving that entry means changing this number too.
        var dateHeader = headers[1];
        var scroll = UiBuilder.ScrollView(UiSystem.RectOf(table), "Rows", Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.25f), spacing: 6f,
            inset: 6f);
        scroll.rectTransform.Stretch(0f, 0f, 0f, 60f);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = RowHeight;
        var rows = new RecordRow[RowCount];
        // All rows are created up front with blank cells, and Build neither fills nor hides them.
        for (int i = 0; i < rows.Length; i++) rows[i] = RowUi(scroll.content!.gameObject, i);

        var empty = AddText(Child(panel, "Empty"), "", 40f, Palette.UiText, TextAnchor.MiddleCenter);
        empty.rectTransform.Stretch(60f, 56f, 60f, 320f);

        var totals = Child(panel, "Totals");
        UiSystem.RectOf(totals).Stretch(60f, 56f, 60f, 320f);
        AddImage(totals, Palette.UiPanel);
        // Labels align left and figures right, in pairs. The second pair's areas overlap between
        // 0.72 and 0.80 of the width, so a long label there can run into a long figure.
        var labels = Column(totals, "Labels", 0.03f, 0.30f, TextAnchor.UpperLeft, Palette.UiText);
        var figures = Column(totals, "Figures", 0.30f, 0.45f, TextAnchor.UpperRight, Palette.UiAccent);
        var labels2 = Column(totals, "Labels2", 0.50f, 0.80f, TextAnchor.UpperLeft, Palette.UiText);
        var figures2 = Column(totals, "Figures2", 0.72f, 0.97f, TextAnchor.UpperRight, Palette.UiAccent);

        // Names keep the order of content.Weapons, so an index into one is valid for the other.
        var names = new string[content.Weapons.Count];
        for (int i = 0; i < names.Length; i++) names[i] = content.Weapons[i].Label;
        // The component sits on its own object, so deactivating the panel does not deactivate the
        // component with it.
        var screenComponent = Obj(scene, "Records").AddComponent<RecordsScreen>(r =>
        {
            r.Panel = panel;
            r.HomePanel = home;
            r.MMMS = wiring.Manager;
            r.DailyCaption = dailyCaption;
            r.Tabs = tabs;
            r.SortButton = sort;
            r.SortCaption = sortCaption;
            r.Status = status;
            r.Empty = empty;
            r.Table = table;
            r.Scroll = scroll;
            r.DateHeader = dateHeader;
            r.Rows = rows;
            r.Totals = totals;
            r.TotalsLabels = labels;
            r.TotalsFigures = figures;
            r.TotalsLabels2 = labels2;
            r.TotalsFigures2 = figures2;
            r.rowColour = Row;
            r.rowAltColour = RowAlt;
            r.selectedColour = Selected;
            r.tabColour = Palette.UiButtonAlt;
            r.tabChosenColour = Palette.UiButton;
            r.WeaponNames = names;
            r.TankNames = ["scout", "brawler", "siege", "missile carrier"];
        });
        wiring.Navigation.Records = screenComponent;

        MenuWiringPart.Bind(records, clicks, screenComponent.Open);
        MenuWiringPart.Bind(daily, clicks, screenComponent.PlayDaily);
        MenuWiringPart.Bind(close, clicks, screenComponent.Close);
        MenuWiringPart.Bind(sort, clicks, screenComponent.ToggleSort);
        for (int i = 0; i < tabs.Length; i++)
        {
            // Each handler needs its own copy, or every tab would pass the loop's final value, 4.
            int index = i;
            MenuWiringPart.Bind(tabs[i], clicks, () => screenComponent.ShowTab(index));
        }
        for (int i = 0; i < rows.Length; i++)
        {
            // The number identifies the row's place in the array, not a particular run.
            int index = i;
            MenuWiringPart.Bind(rows[i].watch, clicks, () => screenComponent.Watch(index));
        }
        return screenComponent;
    }

    private static RecordRow RowUi(GameObject content, int i)
    {
        var go = Child(content, "Row" + i);
        // Minimum and preferred height are equal, so the layout does not squeeze the rows when
        // they outgrow the view.
        go.AddComponent<LayoutElement>(e => { e.minHeight = RowHeight; e.preferredHeight = RowHeight; });
        var face = AddImage(go, Row);
        var row = new RecordRow { root = go, face = face };
        // The cells are assigned to the row's named fields by position further down. Reordering
        // Columns would put texts in the wrong fields, removing an entry would make the last index
        // throw, and a ninth would get a cell no field refers to.
        var cells = new Text[Columns.Length];
        for (int c = 0; c < Columns.Length; c++)
        {
            var col = Columns[c];
            cells[c] = Cell(go, col.name, "", col.from, col.to, col.align, TextSize, Palette.UiText, bold: c == 2);
        }
        (row.rank, row.date, row.score, row.time, row.phase, row.kills, row.weapon, row.tag) =
            (cells[0], cells[1], cells[2], cells[3], cells[4], cells[5], cells[6], cells[7]);
        row.tag.color = Palette.UiAccent;
        row.tag.fontSize = 26f;
        // The kit's button, stretched over the row's last column.
        row.watch = ButtonUi(go, "Watch", "WATCH", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 52f), Palette.UiButton, 30f);
        // Replaces the placement given to ButtonUi. The anchors start just past the Tag column's
        // end at 0.85 and the width follows the row, while a height of 52 in a row of 64 leaves 6
        // above and below.
        row.watch.rectTransform.Set(new Vector2(0.86f, 0.5f), new Vector2(0.995f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 52f));
        return row;
    }

    /// <summary>A text between <paramref name="from"/> and <paramref name="to"/> of its parent's width, its full height.</summary>
    private static Text Cell(GameObject parent, string name, string text, float from, float to, TextAnchor align, float size, Color colour,
        bool bold = false)
    {
        var t = AddText(Child(parent, name), text, size, colour, align, bold);
        // With zero offsets the anchors alone set the edges, so equal shares line up in any
        // parents of equal width.
        t.rectTransform.Set(new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return t;
    }

    /// <summary>
    /// One text holds a whole column of lines. Labels and figures stay level only because both get
    /// the same font size, line spacing and vertical placement here.
    /// </summary>
    private static Text Column(GameObject parent, string name, float from, float to, TextAnchor align, Color colour)
    {
        var t = AddText(Child(parent, name), "", 34f, colour, align);
        // The height is 40 less than the parent's and the centre sits 10 lower, which leaves 30
        // free at the top and 10 at the bottom.
        t.rectTransform.Set(new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(0f, -40f));
        t.lineSpacing = 1.25f;
        return t;
    }
}
