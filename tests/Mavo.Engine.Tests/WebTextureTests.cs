/*
 * Runs WebTexture.Fetch against an HTTP listener on the loopback address and checks what reaches
 * its two callbacks. The constructor starts the listener and a background loop that answers
 * requests; Dispose stops the listener and then waits for that loop. Each test goes through the
 * Fetch helper, which runs one host frame because results are held back until then.
 */
using System.Net;
using System.Net.Sockets;
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class WebTextureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HttpListener _server = new();
    private readonly string _base;
    private readonly Task _serving;

    public WebTextureTests()
    {
        // Binding to port 0 makes the system pick a free port. The probe has to stop before the
        // listener can take the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(_base);
        _server.Start();
        _serving = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending wait throw, so this is the normal way
                // out and lets Dispose's wait on _serving finish.
                return;
            }
            // page.html gets status 200 with a body that is no picture, so its failure comes from
            // the content, while missing.png falls through to 404.
            var body = context.Request.Url!.AbsolutePath switch
            {
                "/avatar.png" => TestPictures.Png(5, 3),
                "/page.html" => "<html></html>"u8.ToArray(),
                _ => null,
            };
            context.Response.StatusCode = body == null ? 404 : 200;
            if (body != null) await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _server.Stop();
        _server.Close();
        _serving.GetAwaiter().GetResult();
    }

    private async Task<(Texture? texture, string? error)> Fetch(string address)
    {
        Texture? texture = null;
        string? error = null;
        await WebTexture.Fetch(address, t => texture = t, e => error = e);
        // Both still being null after the await shows that neither callback ran before the frame.
        Assert.True(texture == null && error == null, "results wait for the main thread");
        _host.Frame();
        return (texture, error);
    }

    [Fact]
    public async Task A_picture_arrives_decoded_between_frames()
    {
        var (texture, error) = await Fetch(_base + "avatar.png");
        Assert.Null(error);
        Assert.Equal((5, 3), (texture!.width, texture.height));
    }

    [Theory]
    [InlineData("page.html")]
    [InlineData("missing.png")]
    public async Task Anything_but_a_picture_reports_a_failure(string path)
    {
        var (texture, error) = await Fetch(_base + path);
        Assert.Null(texture);
        Assert.NotNull(error);
    }

    [Fact]
    public async Task Addresses_that_are_not_web_addresses_are_not_fetched()
    {
        var (texture, error) = await Fetch("file:///etc/hostname");
        Assert.Null(texture);
        Assert.NotNull(error);
    }
}
