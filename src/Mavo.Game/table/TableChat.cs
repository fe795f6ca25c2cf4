using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Platform;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Table;

/// <summary>
/// The table chat in the chat drawer: the lines of the room's players as the room service relays
/// them, newest at the bottom, and a line to write one. Lines are plain text, shown as typed.
/// </summary>
public sealed class TableChat : Behaviour
{
    /// <summary>Most characters of a line; the room service holds every line to the same.</summary>
    public const int MaxLength = SendChat.DefaultMaxLength;

    /// <summary>Lines kept for the log; older ones are let go.</summary>
    public const int KeptLines = 40;

    private static readonly Phrase Refused = new("Slow down: wait a moment before the next message.", "Calma: espere um pouco antes da próxima mensagem.");
    private static readonly Phrase NotAtTable = new("Not connected to the table.", "Sem conexão com a mesa.");

    private readonly List<string> _lines = new();
    private Text _log = null!;
    private GameObject _empty = null!;
    private Text _notice = null!;
    private InputField _entry = null!;

    private static IRoomClient rooms => GameServices.Rooms;

    protected override void Awake()
    {
        _log = Ui.Get<Text>(TablePaths.ChatLines);
        _empty = Ui.Find(TablePaths.ChatEmpty);
        _notice = Ui.Get<Text>(TablePaths.ChatNotice);
        _entry = Ui.Get<InputField>(TablePaths.ChatEntry);
        Ui.Get<Button>(TablePaths.ChatSend).onClick.AddListener(SendLine);
    }

    protected override void Start()
    {
        if (!GameServices.HasRooms) return;
        rooms.ChatReceived += OnChat;
        rooms.OperationFailed += OnFailed;
    }

    protected override void OnDestroy()
    {
        if (!GameServices.HasRooms) return;
        rooms.ChatReceived -= OnChat;
        rooms.OperationFailed -= OnFailed;
    }

    public void SendLine()
    {
        var text = _entry.text.Trim();
        if (text.Length == 0) return;
        if (!rooms.SendChat(text))
        {
            _notice.text = NotAtTable.In(Language.IsPortuguese);
            return;
        }
        _entry.text = "";
        _notice.text = "";
    }

    private void OnChat(RoomChatLine line)
    {
        _lines.Add(line.NickName + ": " + line.Text);
        if (_lines.Count > KeptLines) _lines.RemoveAt(0);
        _log.text = string.Join("\n", _lines);
        _empty.SetActive(false);
    }

    private void OnFailed(short code, string message)
    {
        if (code == RoomErrorCodes.ChatRefused) _notice.text = Refused.In(Language.IsPortuguese);
    }
}
