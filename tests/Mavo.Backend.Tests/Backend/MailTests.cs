/*
 * Checks how recovery mails are handled on the server: the printed form of a message must not
 * carry the reset token, while the outbox file must carry it in full.
 */
using Mavo.Backend.Tests.Support;

namespace Mavo.Backend.Tests.Backend;

public sealed class MailTests
{
    [Fact]
    public void Printing_a_mail_leaves_its_reset_link_out() =>
        Assert.DoesNotContain("token=", new MailMessage("ana@example.test", "Mavo account recovery", "open https://x.test/?token=abc").ToString());

    [Fact]
    public async Task The_outbox_keeps_each_mail_in_a_file_only_its_owner_reads()
    {
        // The random suffix gives each run its own folder, so the file count below is not
        // disturbed by other runs.
        var folder = Path.Combine(Path.GetTempPath(), "mavo-outbox-" + Guid.NewGuid().ToString("N"));
        try
        {
            var outbox = new OutboxMailSender(folder, new ManualTime());
            await outbox.SendAsync(new MailMessage("ana@example.test", "Mavo account recovery", "open https://reset.example.test/?token=abc"));
            await outbox.SendAsync(new MailMessage("bob@example.test", "Mavo account recovery", "second"));
            var files = Directory.GetFiles(folder);
            Assert.Equal(2, files.Length);
            // Directory.GetFiles promises no order, so the first mail is found by its recipient
            // and not by its position.
            var first = files.Select(File.ReadAllText).Single(text => text.Contains("ana@example.test", StringComparison.Ordinal));
            Assert.Contains("Subject: Mavo account recovery", first);
            Assert.Contains("token=abc", first);
            // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws, so the
            // owner-only check is skipped there.
            if (!OperatingSystem.IsWindows())
                foreach (var file in files) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
