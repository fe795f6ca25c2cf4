/*
 * Receives web-hook posts over real HTTP on this machine, so a test can pass Url to the sender and
 * then await NextBodyAsync once per expected post.
 */
using System.Net;
using System.Net.Sockets;

namespace Mavo.Server.Tests.Rooms;

/// <summary>A web-hook receiver on a loopback port that hands over each posted body.</summary>
internal sealed class WebHookListener : IAsyncDisposable
{
    private readonly HttpListener _listener = new();

    private WebHookListener(int port)
    {
        Url = $"http://127.0.0.1:{port}/hook/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
    }

    public string Url { get; }

    public static WebHookListener Start()
    {
        // Port 0 lets the system choose a free port; the probe is stopped first because
        // HttpListener must bind that port itself.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new WebHookListener(port);
    }

    public async Task<string> NextBodyAsync()
    {
        // A post that doesn't arrive within 20 s fails the test with a TimeoutException instead of
        // hanging it.
        var context = await _listener.GetContextAsync().WaitAsync(TimeSpan.FromSeconds(20));
        using var reader = new StreamReader(context.Request.InputStream);
        var body = await reader.ReadToEndAsync();
        context.Response.StatusCode = 200;
        context.Response.Close();
        return body;
    }

    public ValueTask DisposeAsync()
    {
        _listener.Close();
        return ValueTask.CompletedTask;
    }
}
