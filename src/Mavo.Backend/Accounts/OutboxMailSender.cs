using System.Globalization;
using System.Text;

namespace Mavo.Backend;

/// <summary>Writes each mail as a file into a folder, for running without a mail server. The files hold reset links, so only their owner may read them.</summary>
public sealed class OutboxMailSender(string folder, TimeProvider time) : IMailSender
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public async Task SendAsync(MailMessage message, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(Folder);
        var name = time.GetUtcNow().ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture) + "-" + Identifiers.New() + ".eml";
        var path = Path.Combine(Folder, name);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var stream = new FileStream(path, options);
        // The mail may be Portuguese, so its text says it is UTF-8.
        var text = $"To: {message.To}\r\nSubject: {message.Subject}\r\nDate: {time.GetUtcNow().ToString("R", CultureInfo.InvariantCulture)}\r\n"
            + $"MIME-Version: 1.0\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n{message.Body}\r\n";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancellationToken);
    }
}
