using System.Globalization;
using Mavo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Mavo.Desktop.LocalServer;

/// <summary>
/// The shared local server, run as a process of its own by the first window that finds none: the
/// same server as the standalone one, on loopback, with the user's data and the demo world. It
/// keeps running while any window holds a lease and stops once none has for the linger time.
/// </summary>
public static class LocalServerHost
{
    public static readonly TimeSpan LeaseLength = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultLinger = TimeSpan.FromMinutes(1);

    /// <returns>0 when it ran and stopped, or another server already holds the data folder; 1 when it could not listen.</returns>
    public static int Run(int port)
    {
        var dataFolder = LocalServerFiles.DataFolder;
        Directory.CreateDirectory(dataFolder);
        FileStream dataLock;
        try
        {
            dataLock = new FileStream(Path.Combine(dataFolder, LocalServerFiles.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            // Another window started one a moment ago; the windows find it at its address.
            return 0;
        }
        using var _ = dataLock;
        using var logFile = OpenLog(Path.Combine(dataFolder, LocalServerFiles.LogFileName));
        Console.SetOut(logFile);
        Console.SetError(logFile);

        var app = MavoServerHost.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["urls"] = LocalServerFiles.Address(port).AbsoluteUri.TrimEnd('/'),
                ["Mavo:DataFolder"] = dataFolder,
                ["Demo:Seed"] = "true",
                ["Logging:Console:FormatterName"] = "simple",
                ["Logging:LogLevel:Microsoft"] = "Warning",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
                ["Logging:Console:FormatterOptions:ColorBehavior"] = "Disabled",
                ["Logging:Console:FormatterOptions:SingleLine"] = "true",
                ["Logging:Console:FormatterOptions:TimestampFormat"] = "yyyy-MM-dd HH:mm:ss ",
            });
            var linger = builder.Configuration["LocalServer:LingerSeconds"] is { } seconds
                && double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0
                ? TimeSpan.FromSeconds(value) : DefaultLinger;
            builder.Services.AddSingleton<IHostLifetime, LocalServerLifetime>();
            builder.Services.AddSingleton(new LeaseBook(LeaseLength, linger));
            builder.Services.AddHostedService<LeaseWatch>();
        });
        var book = app.Services.GetRequiredService<LeaseBook>();
        app.MapPut(LocalServerFiles.LeaseRoute, (string window) =>
            !LeaseBook.IsWindowId(window) ? Results.BadRequest()
            : book.Renew(window, TimeProvider.System.GetUtcNow()) ? Results.NoContent()
            : Results.StatusCode(StatusCodes.Status503ServiceUnavailable));
        app.MapDelete(LocalServerFiles.LeaseRoute, (string window) =>
        {
            book.Release(window, TimeProvider.System.GetUtcNow());
            return Results.NoContent();
        });

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Mavo.LocalServer");
        try
        {
            app.Start();
        }
        catch (IOException e)
        {
            log.LogError("the local server could not listen on port {Port}: {Reason}", port, e.Message);
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 1;
        }
        var pidFile = Path.Combine(dataFolder, LocalServerFiles.PidFileName);
        File.WriteAllText(pidFile, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        log.LogInformation("shared local server {Process} listening on port {Port}, data in {DataFolder}", Environment.ProcessId, port, dataFolder);
        try
        {
            app.WaitForShutdown();
        }
        finally
        {
            File.Delete(pidFile);
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>Earlier runs' lines stay for a look after a problem, until the log grows past a size worth keeping.</summary>
    static StreamWriter OpenLog(string path)
    {
        const long KeepBytes = 1 << 20;
        var append = !File.Exists(path) || new FileInfo(path).Length < KeepBytes;
        return new StreamWriter(path, append) { AutoFlush = true };
    }
}
