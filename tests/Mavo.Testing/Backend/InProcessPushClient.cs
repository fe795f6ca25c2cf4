using System.Text.Json;
using System.Threading.Channels;
using Mavo.Backend;
using Mavo.Game.Platform;
using Mavo.Protocol.Backend;

namespace Mavo.Testing.Backend;

/// <summary>
/// The game's push client against the in-process backend's push service: the token request and
/// every channel frame go through the wire serializer, and the channel runs the server's own session.
/// </summary>
public sealed class InProcessPushClient(MavoBackend backend) : PushChannelClient
{
    /// <summary>Channels opened so far; a test closes the open one to see the client come back.</summary>
    public List<Link> Links { get; } = new();

    protected override async Task<PushDeviceResult> IssueDeviceAsync(string project, CancellationToken cancellation)
    {
        await Task.Yield();
        var issued = await backend.Push.IssueDeviceAsync();
        var answer = JsonSerializer.SerializeToUtf8Bytes(new PushDeviceResult(issued.Value.Token, issued.Value.Key), BackendJson.Default.PushDeviceResult);
        return JsonSerializer.Deserialize(answer, BackendJson.Default.PushDeviceResult)!;
    }

    protected override async Task<PushLink> OpenAsync(CancellationToken cancellation)
    {
        await Task.Yield();
        var link = new Link();
        lock (Links) Links.Add(link);
        _ = new PushChannelSession(backend.Push).RunAsync(link.ServerReceiveAsync, link.ServerSendAsync, link.Stop.Token)
            .ContinueWith(_ => link.Close(), TaskScheduler.Default);
        return link;
    }

    /// <summary>Both directions of one channel, as whole frames.</summary>
    public sealed class Link : PushLink
    {
        private readonly Channel<byte[]> _toServer = Channel.CreateUnbounded<byte[]>();
        private readonly Channel<byte[]> _toDevice = Channel.CreateUnbounded<byte[]>();

        public CancellationTokenSource Stop { get; } = new();

        public override Task SendAsync(byte[] frame) => _toServer.Writer.TryWrite(frame) ? Task.CompletedTask : Task.FromException(new IOException("channel closed"));

        public override async Task<byte[]?> ReceiveAsync()
        {
            try
            {
                return await _toDevice.Reader.ReadAsync();
            }
            catch (ChannelClosedException)
            {
                return null;
            }
        }

        /// <summary>Drops the connection from either side.</summary>
        public override void Close()
        {
            _toServer.Writer.TryComplete();
            _toDevice.Writer.TryComplete();
            Stop.Cancel();
        }

        internal async Task<byte[]?> ServerReceiveAsync(CancellationToken cancellation)
        {
            try
            {
                return await _toServer.Reader.ReadAsync(cancellation);
            }
            catch (ChannelClosedException)
            {
                return null;
            }
        }

        internal Task ServerSendAsync(byte[] frame, CancellationToken cancellation) =>
            _toDevice.Writer.TryWrite(frame) ? Task.CompletedTask : Task.FromException(new IOException("channel closed"));
    }
}
