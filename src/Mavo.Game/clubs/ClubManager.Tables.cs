/*
 * Reads a group's table list as one stored object, draws a button per record and writes changes
 * back as a whole list. ListTables fetches the list with its profile version; ShowList rebuilds ts
 * and tbtn, whose shared positions the button listeners rely on. A create, edit or delete goes
 * through Write into createTable and is sent by WritePending; after a version mismatch ListTables
 * runs again and reapplies it instead of drawing. JoinClubTable puts the table's settings in
 * shared fields before asking for the room, and the room events then load the table screen or lift
 * the loading bar.
 */
using System.Globalization;
using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Data;
using Mavo.Game.Lobby;
using Mavo.Game.Screens;
using Mavo.Game.Table;
using Mavo.Game.Table.Rules;
using Mavo.Protocol.Backend;
using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Game.Clubs;

// The club's table list: listing, live counts, the administrators' changes and joining a table.
public partial class ClubManager
{
    /// <summary>
    /// Counts the first write too: after mismatches on writes one to four the change is retried,
    /// and a fifth ends in WriteFailed.
    /// </summary>
    public const int MaxWriteAttempts = 5;
    public const string TableScreenName = "Table";

    public static readonly Phrase NotEnoughMavo = new("Not enough mavo to play. buy some", "Você não tem crédito para jogar no clube! Compre seus créditos e boa sorte!");
    public static readonly Phrase NotPlayable = new("This table's settings are broken; an administrator can fix them.", "As configurações desta mesa estão com erro; um administrador pode corrigi-las.");
    public static readonly Phrase ChangeLost = new("Another administrator changed this table meanwhile; your change was not saved.", "Outro administrador mudou esta mesa enquanto isso; sua alteração não foi salva.");
    public static readonly Phrase WriteFailed = new("The table list could not be saved; try again.", "A lista de mesas não pôde ser salva; tente novamente.");

    /// <summary>The table records in stored order, and their buttons in the same order.</summary>
    public readonly List<ClubTableRecord> ts = new();
    public readonly List<GameObject> tbtn = new();
    public int noOfTables;

    /// <summary>An administrator's change waiting to be written (again, after a version mismatch).</summary>
    public TableChange? createTable;

    public GameObject tableItem = null!;
    public GameObject NoTable = null!;
    public GameObject editPanel = null!;
    public GameObject DeletePanel = null!;
    public InputField tableName = null!, mavoField = null!, RakeField = null!, DrawTimeField = null!;
    public InputField TableNameEdit = null!, mavoEdit = null!, RakeEdit = null!, DrawTimeEdit = null!;
    /// <summary>
    /// In the failure callbacks the name error means the ApiError parameter; elsewhere in this
    /// class it is this create form label.
    /// </summary>
    public Text error = null!, editError = null!;
    private Button _saveButton = null!, _deleteConfirm = null!;
    private Text _deleteMessage = null!;
    private GameObject _createPanel = null!;
    /// <summary>
    /// Reset only by Write, so it keeps counting while a change goes round through ListTables.
    /// </summary>
    private int _attempts;

    /// <summary>
    /// Used by both the club and the league screen, so a control added here has to exist on both.
    /// </summary>
    private void AwakeTables()
    {
        tableItem = ClubScreenPaths.TableItem.In(this);
        NoTable = ClubScreenPaths.NoTable.In(this);
        _createPanel = ClubScreenPaths.CreatePanel.In(this);
        editPanel = ClubScreenPaths.EditPanel.In(this);
        DeletePanel = ClubScreenPaths.DeletePanel.In(this);
        tableName = ClubScreenPaths.NewName.In(this);
        mavoField = ClubScreenPaths.NewStake.In(this);
        RakeField = ClubScreenPaths.NewRake.In(this);
        DrawTimeField = ClubScreenPaths.NewDrawTime.In(this);
        error = ClubScreenPaths.CreateError.In(this);
        TableNameEdit = ClubScreenPaths.EditName.In(this);
        mavoEdit = ClubScreenPaths.EditStake.In(this);
        RakeEdit = ClubScreenPaths.EditRake.In(this);
        DrawTimeEdit = ClubScreenPaths.EditDrawTime.In(this);
        editError = ClubScreenPaths.EditError.In(this);
        _saveButton = ClubScreenPaths.EditSave.In(this);
        _deleteConfirm = ClubScreenPaths.DeleteConfirm.In(this);
        _deleteMessage = ClubScreenPaths.DeleteMessage.In(this);
    }

    // Listing ---------------------------------------------------------------------------------------

    public void ListTables() =>
        Backend.GetObjects(new GetObjectsRequest(EntityKey.Group(TableGroupId)), result =>
        {
            if (destroyed) return;
            // Kept together with the list just read; WritePending sends it so that the server can
            // refuse a write based on an outdated list.
            expectVersion = result.ProfileVersion;
            var stored = result.Objects.TryGetValue(ClubTableRecord.ObjectName, out var tables)
                ? ClubTableRecord.ParseList(tables.DataObject)
                : null;
            // A waiting change means this read serves a retry: the change is applied to the fresh
            // list and nothing is drawn, since a successful write reloads the screen.
            if (createTable is { } pending)
            {
                WritePending(pending, stored ?? []);
                return;
            }
            ShowList(stored ?? []);
            LoadingBar.SetActive(false);
        }, error => Debug.Log("Tables: " + error.Message));

    private void ShowList(IReadOnlyList<ClubTableRecord> records)
    {
        // Buttons and records are dropped together, because a listener's position is an index into
        // ts and must match the button it sits on.
        foreach (var button in tbtn) Destroy(button);
        tbtn.Clear();
        ts.Clear();
        noOfTables = records.Count;
        NoTable.SetActive(records.Count == 0 && !_agentLayout);
        // The hint is resolved on the club screen only, so the league screen must not reach it.
        if (_onClubScreen) ShowTablesHint();
        for (var p = 0; p < records.Count; p++) InstantiateTableItem(records[p], p);
        OnReceivedRoomListUpdate();
    }

    /// <summary>One table button; a record whose numbers do not parse is listed by name and cannot be joined.</summary>
    public void InstantiateTableItem(ClubTableRecord record, int position)
    {
        // The position passed in must equal the index this record gets here; ShowList ensures it
        // by clearing both lists and counting from 0.
        ts.Add(record);
        var item = Instantiate(tableItem, tableItem.parent);
        item.name = "Table" + position.ToString(CultureInfo.InvariantCulture);
        item.SetActive(true);
        // The colours repeat once the positions run past the end of the palette.
        item.GetComponent<Image>()!.color = GameScreenStyle.Planets[position % GameScreenStyle.Planets.Count];
        tbtn.Add(item);
        // Children are found by index: 0 delete, 1 edit, 3 name, 4 stake, 5 player count, 6
        // accumulation badge. Reordering the template breaks these lookups.
        Child<Text>(item, 3).text = ClubTableRecord.Shown(record.Name);
        Child<Text>(item, 4).text = record.Stake is int stake ? Money.Format(stake) : "--";
        var badge = item.GetChild(6);
        // An accumulation that did not parse is null, which compares as false, so the badge is
        // hidden for it as for 0.
        badge.SetActive(record.Accumulation is > 0);
        if (record.Accumulation is int acc) Child<Text>(badge, 0).text = ClubRules.AccumulationText(acc, Portuguese);
        var button = item.GetComponent<Button>()!;
        button.interactable = record.IsPlayable;
        button.onClick.AddListener(() => JoinClubTable(position));
        var delete = item.GetChild(0);
        var edit = item.GetChild(1);
        delete.SetActive(isAdmin);
        edit.SetActive(isAdmin);
        if (!isAdmin) return;
        delete.GetComponent<Button>()!.onClick.AddListener(() => deleteTable(position));
        edit.GetComponent<Button>()!.onClick.AddListener(() => editTable(position));
    }

    private static T Child<T>(GameObject parent, int index) where T : Component => parent.GetChild(index).GetComponent<T>()!;

    /// <summary>Humans in each table's room plus its bots; a room belongs to a table by the table's full room name.</summary>
    public void OnReceivedRoomListUpdate()
    {
        // Also reached from room list events and from Start, so it checks for a list screen and a
        // room client itself.
        if (!(_onClubScreen || _onLeagueScreen) || !GameServices.HasRooms) return;
        var rooms = Rooms.RoomList;
        for (var p = 0; p < tbtn.Count && p < ts.Count; p++)
        {
            // Built exactly as in JoinClubTable; a different name here would leave the players of
            // that room uncounted.
            var room = ClubTableRecord.RoomName(ts[p].Name, TableGroupId);
            var info = rooms.FirstOrDefault(r => r.Name == room);
            // The bots depend on the list position, the same value JoinClubTable hands to the
            // launcher, so the count shown matches what the table gets.
            Child<Text>(tbtn[p], 5).text = ClubRules.CountText(info?.PlayerCount, BotSeating.ForListPosition(p), Portuguese);
        }
    }

    // Administrators' changes ---------------------------------------------------------------------

    /// <summary>Opens the create form with a first table's stake, rake and draw time filled in where nothing is typed yet.</summary>
    public void OpenCreateForm()
    {
        error.text = "";
        var start = ClubTableRecord.Defaults[0];
        if (mavoField.text.Length == 0) mavoField.text = start.MavoText;
        if (RakeField.text.Length == 0) RakeField.text = start.RakeText;
        if (DrawTimeField.text.Length == 0) DrawTimeField.text = start.DrawTimeText;
        _createPanel.SetActive(true);
    }

    public void setTable()
    {
        // The names already listed go in for comparison; a verdict without a refusal is relied on
        // to carry a record.
        var verdict = ClubRules.CheckForm(tableName.text, mavoField.text, RakeField.text, DrawTimeField.text, ts.Select(t => t.Name));
        if (verdict.Refusal is { } refusal)
        {
            error.text = refusal.In(Portuguese);
            return;
        }
        error.text = "";
        Write(new TableChange(TableChangeKind.Create, verdict.Record!.Name, verdict.Record));
    }

    public void editTable(int position)
    {
        if (position >= ts.Count) return;
        var record = ts[position];
        TableNameEdit.text = record.Name;
        mavoEdit.text = record.MavoText;
        DrawTimeEdit.text = record.DrawTimeText;
        RakeEdit.text = record.RakeText;
        editError.text = "";
        // One save button serves every table. Without clearing it, opening table 0 and then table
        // 2 would make one press save both.
        _saveButton.onClick.RemoveAllListeners();
        _saveButton.onClick.AddListener(() => saveTable(position));
        editPanel.SetActive(true);
    }

    /// <summary>Saves an edit with the create form's checks; the accumulation stays the record's.</summary>
    public void saveTable(int position)
    {
        if (position >= ts.Count) return;
        var original = ts[position];
        // Leaves out the edited table, so its own unchanged name is not among the names it is
        // compared with.
        var others = ts.Where((_, i) => i != position).Select(t => t.Name);
        var verdict = ClubRules.CheckForm(TableNameEdit.text, mavoEdit.text, RakeEdit.text, DrawTimeEdit.text, others, original.AccText, original.Name);
        if (verdict.Refusal is { } refusal)
        {
            editError.text = refusal.In(Portuguese);
            return;
        }
        editPanel.SetActive(false);
        // Carries the old name beside the new record, so a renamed table can still be found in the
        // stored list.
        Write(new TableChange(TableChangeKind.Edit, original.Name, verdict.Record));
    }

    public void deleteTable(int position)
    {
        if (position >= ts.Count) return;
        _deleteMessage.text = Language.Pick("Delete the table ", "Apagar a mesa ") + ClubTableRecord.Shown(ts[position].Name) + "?";
        // The confirm button is shared like the save button, so an earlier table's listener must
        // go first.
        _deleteConfirm.onClick.RemoveAllListeners();
        _deleteConfirm.onClick.AddListener(() => deleteContent(position));
        DeletePanel.SetActive(true);
    }

    public void deleteContent(int position)
    {
        DeletePanel.SetActive(false);
        if (position >= ts.Count) return;
        // The change holds the name and not the position, because positions may shift in a list
        // read again before a retry.
        Write(new TableChange(TableChangeKind.Delete, ts[position].Name, null));
    }

    private void Write(TableChange change)
    {
        createTable = change;
        _attempts = 0;
        LoadingBar.SetActive(true);
        // The first try uses the list on screen without reading again; expectVersion came with
        // that list, so a change made since then shows up as a mismatch.
        WritePending(change, ts.ToList());
    }

    /// <summary>Applies the waiting change to the list as now stored and writes it against the version read with it.</summary>
    private void WritePending(TableChange change, IReadOnlyList<ClubTableRecord> stored)
    {
        // No list back means the change no longer fits what is stored.
        if (change.ApplyTo(stored) is not { } list)
        {
            // Cleared before ListTables, whose answer would otherwise find the change still
            // waiting and try to apply it again instead of drawing the list.
            createTable = null;
            LoadingBar.SetActive(false);
            ShowMessage(ChangeLost.In(Portuguese));
            ListTables();
            return;
        }
        _attempts++;
        var json = ClubTableRecord.ToElement(list);
        Backend.SetObjects(new SetObjectsRequest(EntityKey.Group(TableGroupId), [new SetObject(ClubTableRecord.ObjectName, json)], expectVersion), result =>
        {
            expectVersion = result.ProfileVersion;
            createTable = null;
            // On a table screen, or after this one has gone, the write stands but no screen is
            // loaded.
            if (destroyed || dont) return;
            Rooms.LoadScreen(ListScreen);
        }, error =>
        {
            if (destroyed) return;
            // createTable stays set on this path, which is how the delayed ListTables knows to
            // write again.
            if (error.Code == ApiErrorCodes.EntityProfileVersionMismatch && _attempts < MaxWriteAttempts)
            {
                // Somebody else wrote first: read their list again after a short, jittered wait and apply this change to it.
                Invoke(nameof(ListTables), Mavo.Random.Range(0.2f, 1f));
                return;
            }
            Debug.Log(error.Message + " Cannot match error");
            // Giving up has to clear the change too, or the next listing would send it once more.
            createTable = null;
            LoadingBar.SetActive(false);
            ShowMessage(WriteFailed.In(Portuguese));
        });
    }

    // Joining -------------------------------------------------------------------------------------

    public void JoinClubTable(int position)
    {
        if (position >= ts.Count) return;
        var record = ts[position];
        // All four numbers must have parsed; a single null refuses the table before any shared
        // setting is touched.
        if (record is not { Stake: int stake, Rake: int rake, DrawTime: int drawTime, Accumulation: int acc })
        {
            ShowMessage(NotPlayable.In(Portuguese));
            return;
        }
        PlayPM = ClubRules.PlaysPromotional(PromotionalMoney, stake);
        LauncherManager.totalBots = BotSeating.ForListPosition(position);
        if (!ClubRules.CanJoin(stake, cmavo, PromotionalMoney))
        {
            ShowMessage(NotEnoughMavo.In(Portuguese));
            return;
        }
        // Table name and group together name the room, so equally named tables of different groups
        // are told apart.
        var room = ClubTableRecord.RoomName(record.Name, TableGroupId);
        DataManager.instance?.MakeGroup(room);
        TableCanvas.interactable = false;
        LauncherManager.club = true;
        // The table screen is loaded separately, so stake, rake, draw time and accumulation travel
        // in these shared fields and must be set before the join.
        GameHandler.mavo = stake;
        GameHandler.rake = rake;
        RpsCore.turnTime = drawTime;
        GameHandler.accum = acc;
        error.text = "Loading..";
        ClubLog.text = "joining.....";
        TableIndex = position;
        // The stored name, not the shown one; saveHistory books wins under it.
        joinedTable = record.Name;
        var options = new RoomOptions { MaxPlayers = 20, IsOpen = true, IsVisible = true, PublishUserId = true, PlayerTtlMs = 0, EmptyRoomTtlMs = 0 };
        // The first player creates the room and later ones join it. The outcome arrives through
        // the events hooked up in Subscribe, as OnJoinedRoom or OnJoinRoomFailed.
        Rooms.JoinOrCreateRoom(room, options, TablesLobby);
        LoadingBar.SetActive(true);
    }

    private void OnJoinedRoom()
    {
        // The name is set before the table screen loads, so it is in place when that screen
        // starts.
        Rooms.NickName = Prefs.GetString(PrefKeys.PlayerName);
        Rooms.LoadScreen(TableScreenName);
    }

    /// <summary>
    /// Loads no screen, so the player stays on the table list.
    /// </summary>
    private void OnJoinRoomFailed(short code, string message)
    {
        Debug.Log("Club table join failed " + code + ": " + message);
        LoadingBar.SetActive(false);
    }
}
