using Microsoft.Extensions.Options;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>
/// What room and lobby grains share: the sessions of every node, the activation's epoch, the calls
/// nodes make and a timer on the room service's tick. A grain is the directory its sessions'
/// routers see: the one room or lobby it serves.
/// </summary>
internal abstract class SessionGrain(IRoomClock clock, RoomServiceSettings settings, IOptions<RoomServerOptions> options, IOptions<ClusterTiming> timing, ILogger logger, ClusterNode node)
    : Grain, ISessionGrain, IRoomDirectory
{
    /// <summary>No activation has this epoch: the node's line takes it as the room or lobby lost.</summary>
    private const long DroppedLink = -1;

    public IRoomClock Clock => clock;

    public RoomServiceSettings Settings => settings;

    protected GrainSessions Sessions { get; private set; } = null!;

    /// <summary>Later activations of the same grain get larger epochs, so their lobby lines win over an older one's.</summary>
    protected long Epoch { get; private set; }

    protected ClusterTiming Timing => timing.Value;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        Epoch = clock.NowMs * 1000 + Random.Shared.Next(1000);
        Sessions = new GrainSessions(key, (session, nick) => new RoomSessionRouter(session, this, nick), logger, node.Local);
        Activated(GrainKeys.Split(key));
        node.Hosting(key, Epoch);
        var tick = TimeSpan.FromMilliseconds(Math.Max(1, options.Value.TickMs));
        this.RegisterGrainTimer(TickAsync, new GrainTimerCreationOptions(tick, tick) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        node.NoLongerHosting(this.GetPrimaryKeyString(), Epoch);
        return Task.CompletedTask;
    }

    public async Task<long> Subscribe(string node, long link, INodeObserver observer)
    {
        if (Sessions.WasDropped(link)) return DroppedLink;
        Sessions.Subscribe(node, link, observer, clock.NowMs);
        await EndTurnAsync().ConfigureAwait(true);
        return Epoch;
    }

    public async Task<long> Apply(string node, long link, INodeObserver observer, long epoch, long sequence, SessionCommand[] commands)
    {
        if (Sessions.WasDropped(link)) return DroppedLink;
        if (epoch != 0 && epoch != Epoch) return Epoch;
        Sessions.Apply(node, link, observer, sequence, commands, clock.NowMs);
        await EndTurnAsync().ConfigureAwait(true);
        return Epoch;
    }

    public Task Unsubscribe(string node, long link)
    {
        Sessions.Unsubscribe(node, link);
        return Task.CompletedTask;
    }

    public abstract IRoomRef GetOrCreate(string name, LobbyId lobby, RoomOptions options);

    public abstract IRoomRef? Find(string name);

    public abstract ILobbyRef GetLobby(LobbyId lobby);

    /// <param name="key">The grain key's parts: application id, version, then the room's name or the lobby's kind and name.</param>
    protected abstract void Activated(string[] key);

    protected abstract Task TickAsync(CancellationToken cancellation);

    /// <summary>What a turn produced goes out before the next turn starts; deliveries are not waited for.</summary>
    protected abstract Task EndTurnAsync();
}
