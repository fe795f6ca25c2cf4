using System.Diagnostics.Metrics;
using Mavo.Backend;
using Mavo.Server.Backend.Http;
using Mavo.Server.Rooms;

namespace Mavo.Server.Metrics;

/// <summary>
/// What the server is doing, as instruments of the meter <see cref="MeterName"/>: read from the
/// room service and the backend when scraped, so counting costs the hot paths no more than an
/// interlocked add.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Mavo.Server";

    private readonly Meter _meter;

    public ServerMetrics(IMeterFactory meters, RoomServer rooms, AccountService accounts, LoginThrottle logins, RegistrationThrottle registrations)
    {
        _meter = meters.Create(MeterName);
        _meter.CreateObservableUpDownCounter("mavo.rooms.connections", () => rooms.ConnectionCount, "{connection}", "Open room-service connections.");
        _meter.CreateObservableUpDownCounter("mavo.rooms.rooms", () => rooms.RoomCount, "{room}", "Open rooms.");
        _meter.CreateObservableUpDownCounter("mavo.rooms.lobby.members", () => rooms.LobbyMemberCount, "{connection}", "Connections in a lobby.");
        _meter.CreateObservableCounter("mavo.rooms.deliveries", () => rooms.Deliveries, "{message}", "Messages handed to clients' outbound queues.");
        _meter.CreateObservableUpDownCounter("mavo.rooms.outbound.queued", () => rooms.Queued().Messages, "{message}", "Messages waiting in clients' outbound queues.");
        _meter.CreateObservableUpDownCounter("mavo.rooms.outbound.queued_bytes", () => rooms.Queued().Bytes, "By", "Bytes waiting in clients' outbound queues.");
        _meter.CreateObservableCounter("mavo.rooms.senders.dropped", () => rooms.Dropped.Select(pair =>
            new Measurement<long>(pair.Value, new KeyValuePair<string, object?>("reason", pair.Key))), "{connection}", "Connections dropped or refused, by the reason they were given.");
        _meter.CreateObservableCounter("mavo.rooms.tick.visits", () => rooms.TickVisits, "{room}", "Rooms the tick visited because a time to live was due.");
        _meter.CreateObservableUpDownCounter("mavo.auth.hashing.pending", () => accounts.Hashing.Pending, "{hash}", "Password hashes running or waiting for a slot.");
        _meter.CreateObservableCounter("mavo.auth.hashing.completed", () => accounts.Hashing.Completed, "{hash}", "Password hashes run.");
        _meter.CreateObservableCounter("mavo.auth.hashing.refused", () => accounts.Hashing.Refused, "{hash}", "Password hashes refused with 503 because the queue was full.");
        _meter.CreateObservableCounter("mavo.auth.login.throttled", () => logins.Refused, "{request}", "Log-ins refused by the log-in limits.");
        _meter.CreateObservableCounter("mavo.auth.registration.throttled", () => registrations.Refused, "{request}", "Sign-ups and registration forms refused by their limits.");
    }

    public void Dispose() => _meter.Dispose();
}
