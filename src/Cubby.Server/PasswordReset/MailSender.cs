/*
 * Delivers a reset mail in one of two ways: SendAsync hands it to the configured SMTP host or,
 * when that host is blank, has WriteToOutboxAsync save it as an .eml file. Both take the sender
 * from the same mail settings, and a failure in either reaches the caller as an exception. The
 * outbox way renames the file last, so a name ending in .eml stands for a fully written mail.
 */
using System.Net;
using System.Net.Mail;
using System.Text;
using Cubby.Server.Hosting;

namespace Cubby.Server.PasswordReset;

public sealed record MailMessageText(string To, string Subject, string Body);

/// <summary>Sends through the configured SMTP relay, or drops the mail into the data folder's outbox.</summary>
public sealed class MailSender(ServerSettings settings, TimeProvider clock, ILogger<MailSender> logger)
{
    public async Task SendAsync(MailMessageText mail, CancellationToken cancellationToken)
    {
        var smtp = settings.Mail;
        if (string.IsNullOrWhiteSpace(smtp.SmtpHost))
        {
            await WriteToOutboxAsync(mail, cancellationToken);
            return;
        }
        using var client = new SmtpClient(smtp.SmtpHost, smtp.SmtpPort) { EnableSsl = smtp.SmtpSsl };
        // With no user configured the client connects without logging in.
        if (!string.IsNullOrEmpty(smtp.SmtpUser)) client.Credentials = new NetworkCredential(smtp.SmtpUser, smtp.SmtpPassword);
        using var message = new MailMessage(smtp.From, mail.To, mail.Subject, mail.Body)
        {
            BodyEncoding = Encoding.UTF8,
            SubjectEncoding = Encoding.UTF8,
        };
        await client.SendMailAsync(message, cancellationToken);
        logger.LogInformation("reset mail handed to {Host}", smtp.SmtpHost);
    }

    private async Task WriteToOutboxAsync(MailMessageText mail, CancellationToken cancellationToken)
    {
        DataFolder.CreateFolder(settings.OutboxDirectory);
        var now = clock.GetUtcNow();
        // The UTC time makes names sort by second, and the GUID keeps mails of the same second
        // apart.
        var name = $"{now:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        // The subject goes out as a Base64 encoded word because a plain header cannot carry Korean
        // text; the empty line after the transfer encoding ends the headers.
        var text = new StringBuilder()
            .Append("From: ").Append(settings.Mail.From).Append("\r\n")
            .Append("To: ").Append(mail.To).Append("\r\n")
            .Append("Subject: =?utf-8?B?").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(mail.Subject))).Append("?=\r\n")
            .Append("Date: ").Append(now.ToString("r", System.Globalization.CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("MIME-Version: 1.0\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(mail.Body.ReplaceLineEndings("\r\n")).Append("\r\n")
            .ToString();
        var partial = Path.Combine(settings.OutboxDirectory, name + ".partial");
        // The mail holds a live reset link: readable by the server's user only.
        await using (var file = new FileStream(partial, DataFolder.NewFile(FileMode.Create)))
        {
            await file.WriteAsync(new UTF8Encoding(false).GetBytes(text), cancellationToken);
        }
        // Runs after the stream is disposed, so the file is closed before it takes its final name;
        // a cancelled write leaves only the .partial file.
        File.Move(partial, Path.Combine(settings.OutboxDirectory, name));
        logger.LogInformation("reset mail written to the outbox as {Name}", name);
    }
}
