using System.Net;
using Mavo.Rooms;
using Orleans.Configuration;
using Npgsql;
using StackExchange.Redis;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// Chooses where rooms run from "Rooms:Cluster": empty keeps them in this process; "redis://host:port"
/// or "postgresql://user:password@host:port/database" makes this process a node of an Orleans
/// cluster whose members find each other there. Every node of one cluster uses the same value.
/// </summary>
public static class ClusterHosting
{
    public const string ClusterSetting = "Rooms:Cluster";

    public static bool IsClustered(IConfiguration configuration) => !string.IsNullOrWhiteSpace(configuration[ClusterSetting]);

    public static void AddMavoRoomCluster(this WebApplicationBuilder builder)
    {
        var configuration = builder.Configuration;
        if (!IsClustered(configuration)) return;
        var membership = new Uri(configuration[ClusterSetting]!.Trim());
        var section = configuration.GetSection(RoomServerOptions.Section);
        var services = builder.Services;
        services.Configure<ClusterTiming>(section);
        // Before the room service's own registrations: every node reads the same clock.
        services.AddSingleton<IRoomClock>(_ => new WallRoomClock(TimeProvider.System));
        services.AddSingleton<ClusterNode>();
        services.AddHostedService<ClusterNodeService>();

        var address = IPAddress.Parse(section["SiloAddress"] ?? "127.0.0.1");
        var siloPort = section.GetValue("SiloPort", 11111);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = section["ClusterId"] ?? "mavo";
                o.ServiceId = "mavo-rooms";
            });
            // Rooms are reached from this process only: no client gateway.
            silo.ConfigureEndpoints(address, siloPort, gatewayPort: 0);
            // A dead node is declared so within a few seconds, so its rooms come back soon elsewhere.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
            });
            switch (membership.Scheme)
            {
                case "redis":
                    silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(membership.Authority));
                    break;
                case "postgres" or "postgresql":
                    var database = NpgsqlDataSource.Create(PostgresAddress.ConnectionString(membership));
                    silo.ConfigureServices(s => s.AddSingleton(database).AddSingleton<IMembershipTable, PostgresMembershipTable>());
                    break;
                default:
                    throw new InvalidOperationException($"{ClusterSetting} must start with redis:// or postgresql://.");
            }
        });
    }
}
