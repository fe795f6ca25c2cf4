/*
 * Passes room updates on to an HTTP address without making the rooms wait for it. TryEnqueue only
 * writes to a bounded in-memory channel; the hosted loop in ExecuteAsync reads it and posts one
 * update at a time, in queue order. Without a configured address the channel is never created and
 * both ends do nothing. Each update is tried once: a failed post is logged and the loop moves on,
 * and updates still queued at shutdown are not sent.
 */
using System.Net.Http.Headers;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Mavo.Protocol.Rooms;

namespace Mavo.Server.Rooms;

/// <summary>
/// Posts flagged room updates to the configured address, off the rooms' threads, through a
/// bounded queue: when the queue is full the newest update is dropped and counted.
/// </summary>
public sealed class WebHookForwarder : BackgroundService
{
    private readonly Channel<WebHookEvent>? _queue;
    private readonly Uri? _address;
    private readonly HttpClient _http;
    private readonly ILogger<WebHookForwarder> _logger;
    private long _dropped;

    public WebHookForwarder(IOptions<RoomServerOptions> options, ILogger<WebHookForwarder> logger)
    {
        _logger = logger;
        // Limits how long one unanswered post can hold up the queue behind it.
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var url = options.Value.WebHookUrl;
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException("Rooms:WebHookUrl must be an absolute http or https address.");
        _address = address;
        // With Wait, TryWrite returns false on a full channel, which TryEnqueue counts as a drop;
        // the Drop modes would return true and hide the loss. A limit of 0 or less becomes 1.
        _queue = Channel.CreateBounded<WebHookEvent>(new BoundedChannelOptions(Math.Max(1, options.Value.WebHookQueueLimit))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public void TryEnqueue(WebHookEvent update)
    {
        if (_queue is null || _queue.Writer.TryWrite(update)) return;
        var dropped = Interlocked.Increment(ref _dropped);
        // Logs drops 1, 1001, 2001 and so on, so a long outage does not flood the log.
        if (dropped % 1000 == 1) _logger.LogWarning("Web-hook queue full: {Dropped} updates dropped so far", dropped);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (_queue is null || _address is null) return;
        await foreach (var update in _queue.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
        {
            try
            {
                using var content = new ByteArrayContent(RoomWire.Encode(update));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await _http.PostAsync(_address, content, stoppingToken).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    _logger.LogWarning("Web hook answered {Status} for room {Room}", (int)response.StatusCode, update.Room);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // An HttpClient timeout also arrives as TaskCanceledException; only the token
                // tells a shutdown from a slow receiver.
                if (stoppingToken.IsCancellationRequested) return;
                _logger.LogWarning("Web hook post failed for room {Room}: {Error}", update.Room, e.Message);
            }
        }
    }

    public override void Dispose()
    {
        _http.Dispose();
        base.Dispose();
    }
}
