using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Accounts;

/// <summary>
/// The desktop's notification tray: every push that carries a notification (text messages too) shows
/// as a toast for a few seconds, newest first, and stays in the tray list the player can open. It is
/// drawn over every screen and lives across screen loads. Texts come from outside: never rich text.
/// </summary>
public class NotificationTray : Behaviour
{
    public const float ToastSeconds = 5f;
    public const int KeptEntries = 30;

    public static NotificationTray? instance;

    /// <summary>Newest first.</summary>
    public readonly List<TrayEntry> entries = new();

    public GameObject[] toasts = [];
    public GameObject list = null!;
    public GameObject[] rows = [];
    public Text empty = null!;
    public Text heading = null!;
    public Text bellLabel = null!;

    /// <summary>Entries that arrived since the list was last opened.</summary>
    public int unseen;

    protected override void Awake()
    {
        instance = this;
        global::Mavo.Engine.Screens.Loaded += KeepOnTop;
        if (GameServices.HasPush) GameServices.Push.MessageReceived += OnMessageReceived;
    }

    protected override void OnDestroy()
    {
        global::Mavo.Engine.Screens.Loaded -= KeepOnTop;
        if (GameServices.HasPush) GameServices.Push.MessageReceived -= OnMessageReceived;
        if (instance == this) instance = null;
    }

    private void OnMessageReceived(PushDelivery message)
    {
        if (message.Notification is { } notification) Show(notification.Title, notification.Body);
    }

    public void Show(string title, string body)
    {
        entries.Insert(0, new TrayEntry(title, body, Time.time));
        if (entries.Count > KeptEntries) entries.RemoveAt(entries.Count - 1);
        unseen++;
        if (list.activeSelf) Open();
    }

    public void Toggle()
    {
        if (list.activeSelf) list.SetActive(false);
        else Open();
    }

    public void Open()
    {
        unseen = 0;
        heading.text = Language.Pick("Notifications", "Notificações");
        empty.text = Language.Pick("No notifications yet", "Nenhuma notificação ainda");
        empty.gameObject.SetActive(entries.Count == 0);
        for (var i = 0; i < rows.Length; i++)
        {
            var shown = i < entries.Count;
            rows[i].SetActive(shown);
            if (shown) Fill(rows[i], entries[i]);
        }
        list.SetActive(true);
    }

    public void Close() => list.SetActive(false);

    protected override void Update()
    {
        var slot = 0;
        foreach (var entry in entries)
        {
            if (slot == toasts.Length || Time.time - entry.At >= ToastSeconds) break;
            Fill(toasts[slot], entry);
            toasts[slot].SetActive(!list.activeSelf);
            slot++;
        }
        for (; slot < toasts.Length; slot++) toasts[slot].SetActive(false);
        var caption = Language.Pick("Messages", "Mensagens") + (unseen > 0 ? " (" + unseen + ")" : "");
        if (bellLabel.text != caption) bellLabel.text = caption;
    }

    private static void Fill(GameObject view, TrayEntry entry)
    {
        var title = view.transform.Find("Title")!.GetComponent<Text>()!;
        var body = view.transform.Find("Body")!.GetComponent<Text>()!;
        // A push without a title is the game's own.
        var shown = entry.Title.Length > 0 ? entry.Title : "Mavo";
        if (title.text != shown) title.text = shown;
        if (body.text != entry.Body) body.text = entry.Body;
    }

    private void KeepOnTop(string _)
    {
        // An engine that was reset forgets its roots without destroying them; such a tray stays forgotten.
        if (Hierarchy.Roots.Contains(gameObject)) transform.SetAsLastSibling();
    }
}

public sealed record TrayEntry(string Title, string Body, float At);
