/*
 * Checks that settings naming a room cluster are refused unless all nodes can work from the same
 * store and the same signing keys. Each case builds an in-memory configuration, reads it into
 * BackendSettings and runs CheckSharedAcrossNodes on the result.
 */
using Mavo.Server.Backend;
using Microsoft.Extensions.Configuration;
using Xunit;

namespace Mavo.Server.Tests.Rooms.Cluster;

public sealed class ClusterSettingsTests
{
    /// <summary>
    /// One value serves for both keys, as the cases differ only in which key is absent.
    /// </summary>
    private const string Key = "MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=";

    /// <summary>
    /// The first three cases each break a single rule, so the expected text names the setting at
    /// fault; a null refusal means the settings are accepted.
    /// </summary>
    [Theory]
    [InlineData("Data Source=/tmp/x.db", Key, Key, "PostgreSQL")]
    [InlineData("Host=127.0.0.1;Database=mavo", null, Key, "Security:RoomTokenKey")]
    [InlineData("Host=127.0.0.1;Database=mavo", Key, null, "Security:RewardReceiptKey")]
    [InlineData("Host=127.0.0.1;Database=mavo", Key, Key, null)]
    public void Nodes_of_a_cluster_share_their_store_and_take_their_signing_keys_from_settings(string store, string? roomKey, string? receiptKey, string? refusal)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Rooms:Cluster"] = "redis://127.0.0.1:6379",
            ["ConnectionStrings:Mavo"] = store,
            ["Security:RoomTokenKey"] = roomKey,
            ["Security:RewardReceiptKey"] = receiptKey,
            ["Mavo:DataFolder"] = Path.GetTempPath(),
        }).Build();
        var settings = BackendSettings.Read(configuration);

        var error = Record.Exception(settings.CheckSharedAcrossNodes);

        if (refusal is null) Assert.Null(error);
        else Assert.Contains(refusal, Assert.IsType<InvalidOperationException>(error).Message);
    }
}
