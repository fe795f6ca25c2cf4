/*
 * Starts the real server with and without the JSON console formatter and checks the form of its
 * "Now listening on" line, read from the captured output.
 */
using System.Text.Json;
using Xunit;

namespace Mavo.EndToEnd.Tests.Backend;

public class ServerLogFormatTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_server_logs_plain_lines_unless_told_to_log_json(bool json)
    {
        var folder = Directory.CreateTempSubdirectory("mavo-log-format-").FullName;
        try
        {
            string[] arguments = json ? ["--Logging:Console:FormatterName", "json"] : [];
            await using var server = await ServerProcess.StartAsync(folder, arguments: arguments);
            // The host reports its address before it answers; the line may still be on its way here.
            string? line = null;
            // Polls for up to 200 pauses of 50 ms, about 10 s; if the line never comes, the null
            // check below fails the test.
            for (var attempt = 0; attempt < 200 && line is null; attempt++)
            {
                line = server.Output.FirstOrDefault(l => l.Contains("Now listening on"));
                if (line is null) await Task.Delay(50);
            }
            Assert.NotNull(line);
            Assert.Equal(json, IsJson(line));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Parsing alone is not enough, because a bare number or string is valid JSON too; only an
    /// object counts.
    /// </summary>
    static bool IsJson(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
