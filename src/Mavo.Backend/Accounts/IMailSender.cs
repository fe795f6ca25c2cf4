namespace Mavo.Backend;

/// <summary>An account mail. Its body may hold a reset link, so printing it leaves the body out.</summary>
public sealed record MailMessage(string To, string Subject, string Body)
{
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"To = {To}, Subject = {Subject}, Body = ({Body.Length} characters)");
        return true;
    }
}

/// <summary>Sends account mail.</summary>
public interface IMailSender
{
    Task SendAsync(MailMessage message, CancellationToken cancellationToken = default);
}
