using Npgsql;
using Xunit;

namespace Mavo.EndToEnd.Tests.Backend;

/// <summary>A test that needs PostgreSQL: skipped unless MAVO_TEST_POSTGRES names a server to use.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "MAVO_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) Skip = Variable + " is not set.";
    }

    /// <summary>A fresh database on that server for one test; its connection string.</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        var server = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(Variable));
        var name = "mavo_e2e_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(server.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        server.Database = name;
        return server.ConnectionString;
    }
}
