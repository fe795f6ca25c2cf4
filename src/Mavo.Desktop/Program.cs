/*
 * Parses the command line, then takes one of four ends: 2 with usage on bad arguments, 0 after
 * help, or the exit code of the local server alone or of the desktop app.
 */
using Mavo.Desktop;
using Microsoft.Extensions.Logging;

if (!DesktopOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.LocalServerOnly)
    return Mavo.Desktop.LocalServer.LocalServerHost.Run(options.Port);

using var logging = LoggerFactory.Create(builder => builder
    .SetMinimumLevel(options.LogLevel)
    .AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "HH:mm:ss ";
    }));
return new DesktopApp(options, logging).Run();
