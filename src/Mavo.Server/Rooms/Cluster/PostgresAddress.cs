using Npgsql;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>"postgresql://user:password@host:port/database" as an Npgsql connection string; the parts are escaped, never pasted.</summary>
internal static class PostgresAddress
{
    public static string ConnectionString(Uri address)
    {
        var user = address.UserInfo.Split(':', 2);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = address.Host,
            Port = address.IsDefaultPort || address.Port <= 0 ? 5432 : address.Port,
            Database = Uri.UnescapeDataString(address.AbsolutePath.TrimStart('/')),
            Username = user[0].Length > 0 ? Uri.UnescapeDataString(user[0]) : null,
            Password = user.Length > 1 ? Uri.UnescapeDataString(user[1]) : null,
        };
        return builder.ConnectionString;
    }
}
