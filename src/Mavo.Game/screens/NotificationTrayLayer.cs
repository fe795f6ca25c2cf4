/*
 * Builds a tree that outlives screen changes: three toast slots, a list card with six rows, and
 * the bell button that toggles it. All entries are made once, empty and hidden, and handed to the
 * NotificationTray component, which owns what they show. Build creates a new lasting tree at each
 * call.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using static Mavo.Game.Screens.GameScreenWidgets;

namespace Mavo.Game.Screens;

/// <summary>The layer over every screen: the notification tray (toasts, the list and its button) and the push channel's keeper.</summary>
public static class NotificationTrayLayer
{
    public const string Root = "NotificationTray";
    public const int ToastSlots = 3;
    /// <summary>
    /// Six rows fit the 540 px card: the last starts at 60 + 5 * 78 = 450 and ends at 522. A
    /// seventh would end at 600, so more rows need a taller card.
    /// </summary>
    public const int ListRows = 6;

    public static GameObject Build()
    {
        var root = new GameObject(Root);
        root.transform.Stretch();
        Object.DontDestroyOnLoad(root);
        // The controllers only subscribe when they wake; the fields they draw with are set before the first frame.
        var tray = root.AddComponent<NotificationTray>();
        root.AddComponent<PushChannelKeeper>();

        var toasts = new GameObject[ToastSlots];
        for (var i = 0; i < ToastSlots; i++)
        {
            // Slot 0 is the lowest, at y 590, and the next ones stack upwards at 506 and 422, 8 px
            // apart. Slot 0 ends at 666, just above the bell at 672.
            toasts[i] = Entry(root, "Toast" + i, 880, 590 - i * 84, 380, 76, active: false);
            toasts[i].AddComponent<Button>().onClick.AddListener(tray.Open);
            toasts[i].AddComponent<PassingNote>();
        }

        var list = Card(root, "List", 880, 120, 380, 540, active: false);
        tray.heading = Label(list, "Heading", "", 20, 10, 240, 40, 24, GameScreenStyle.Gold, bold: true, richText: false);
        Button(list, "Close", "X", 320, 12, 44, 36, tray.Close, GameScreenStyle.ButtonQuiet).AsBack();
        // Takes the same place as Row0, so the two would overlap if both were shown.
        tray.empty = Label(list, "Empty", "", 20, 60, 340, 40, 18, GameScreenStyle.TextSoft, richText: false);
        var rows = new GameObject[ListRows];
        for (var i = 0; i < ListRows; i++) rows[i] = Entry(list, "Row" + i, 12, 60 + i * 78, 356, 72, active: false);

        var bell = Button(root, "Bell", "", 1098, 672, 170, 40, tray.Toggle, GameScreenStyle.ButtonQuiet, 17);
        tray.bellLabel = bell.transform.Find("Label")!.GetComponent<Text>()!;
        tray.toasts = toasts;
        tray.list = list;
        tray.rows = rows;
        return root;
    }

    /// <summary>
    /// Makes the shared shape of toasts and rows. The body ends 6 px above the bottom edge: in a 76
    /// px toast it is 38 px high and ends at 70.
    /// </summary>
    private static GameObject Entry(GameObject parent, string name, float x, float y, float width, float height, bool active)
    {
        var entry = Node(parent, name, x, y, width, height, active);
        Frame(Paint(entry, GameScreenStyle.ColumnSolid, Palette.ButtonRadius));
        Label(entry, "Title", "", 12, 6, width - 24, 26, 18, GameScreenStyle.Heading, bold: true, richText: false);
        Label(entry, "Body", "", 12, 32, width - 24, height - 38, 16, GameScreenStyle.TextMain, richText: false);
        return entry;
    }
}
