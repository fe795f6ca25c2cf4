/*
 * Builds a plain-text MIME message and delivers it over an SMTP connection opened for that one
 * mail and disposed afterwards.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Mavo.Backend;

/// <summary>Sends account mail through the configured SMTP server.</summary>
public sealed class SmtpMailSender(MailOptions options) : IMailSender
{
    public async Task SendAsync(MailMessage message, CancellationToken cancellationToken = default)
    {
        var mime = new MimeMessage();
        // Parse throws on a malformed address, so a bad sender or recipient fails before any
        // connection is opened.
        mime.From.Add(MailboxAddress.Parse(options.FromAddress));
        mime.To.Add(MailboxAddress.Parse(message.To));
        mime.Subject = message.Subject;
        mime.Body = new TextPart("plain") { Text = message.Body };

        using var client = new SmtpClient();
        await client.ConnectAsync(options.SmtpHost ?? throw new InvalidOperationException("No SMTP host is set."), options.SmtpPort, SecureSocketOptions.StartTlsWhenAvailable, cancellationToken);
        // An empty user name means the server is used without authentication; a null password is
        // sent as an empty one.
        if (!string.IsNullOrEmpty(options.SmtpUserName))
            await client.AuthenticateAsync(options.SmtpUserName, options.SmtpPassword ?? "", cancellationToken);
        await client.SendAsync(mime, cancellationToken);
        // Passing true sends QUIT before the connection closes.
        await client.DisconnectAsync(true, cancellationToken);
    }
}
