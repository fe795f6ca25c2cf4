using Mavo.Engine;
using Mavo.Game.Core;
using Mavo.Game.Lobby;

namespace Mavo.Game.Accounts;

/// <summary>Keeps the push channel open for the whole run: it opens it at start and after every loss, waiting longer after each failure in a row.</summary>
public class PushChannelKeeper : Behaviour
{
    public readonly ReconnectBackoff backoff = new();

    protected override void Start()
    {
        if (!GameServices.HasPush) return;
        GameServices.Push.Connected += backoff.Connected;
        GameServices.Push.Disconnected += OnDisconnected;
        GameServices.Push.Connect();
    }

    protected override void OnDestroy()
    {
        if (!GameServices.HasPush) return;
        GameServices.Push.Connected -= backoff.Connected;
        GameServices.Push.Disconnected -= OnDisconnected;
    }

    private void OnDisconnected() => Invoke(nameof(Reconnect), (float)backoff.NextDelay(Random.value));

    public void Reconnect() => GameServices.Push.Connect();
}
