namespace Mavo.Backend;

public sealed record MailMessage(string To, string Subject, string Body);

/// <summary>Sends account mail.</summary>
public interface IMailSender
{
    Task SendAsync(MailMessage message, CancellationToken cancellationToken = default);
}
