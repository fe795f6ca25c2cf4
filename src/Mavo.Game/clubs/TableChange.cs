using Mavo.Protocol.Backend;

namespace Mavo.Game.Clubs;

public enum TableChangeKind
{
    Create,
    Edit,
    Delete,
}

/// <summary>
/// An administrator's change to the club's table list, named by the table it touches so it can be
/// applied again to a list another administrator changed meanwhile.
/// </summary>
public sealed record TableChange(TableChangeKind Kind, string Name, ClubTableRecord? Record)
{
    /// <summary>
    /// The list with this change applied, or null when the change no longer fits it: the table to
    /// edit is gone, or a table of the new name has appeared. A deletion of a table already gone is
    /// the list as it is.
    /// </summary>
    public IReadOnlyList<ClubTableRecord>? ApplyTo(IReadOnlyList<ClubTableRecord> stored)
    {
        var list = stored.ToList();
        var at = list.FindIndex(t => t.Name == Name);
        switch (Kind)
        {
            case TableChangeKind.Create:
                if (at >= 0) return null;
                list.Add(Record!);
                return list;
            case TableChangeKind.Edit:
                if (at < 0) return null;
                if (Record!.Name != Name && list.Exists(t => t.Name == Record.Name)) return null;
                list[at] = Record with { AccText = list[at].AccText };
                return list;
            default:
                if (at >= 0) list.RemoveAt(at);
                return list;
        }
    }
}
