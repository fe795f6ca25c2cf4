using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Backend;

/// <summary>
/// Gives every table room its referee: public tables at once from the fixed list, club tables once
/// their record is read. Settlements go to the backend.
/// </summary>
public sealed class TableReferees(TableCatalog catalog, ITurnSettler settlements, IDrawSource? source = null) : IRoomRefereeFactory
{
    private readonly IDrawSource _source = source ?? CryptoDrawSource.Instance;

    public IRoomReferee? For(string appId, string appVersion, string roomName)
    {
        if (PublicTableList.TermsFor(roomName) is { } terms) return new TableReferee(terms, _source, settlements);
        if (!TableCatalog.IsClubRoomName(roomName)) return null;
        return new TermsReading(new TableReferee(null, _source, settlements), () => catalog.FindAsync(roomName));
    }
}
