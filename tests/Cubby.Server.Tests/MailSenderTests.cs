/*
 * Tests both ways a mail can leave MailSender: to an SMTP relay when a host is configured, or as
 * an .eml file in the outbox when none is. For the first, RelayOneAsync plays the relay on a
 * loopback port and returns the lines it received, so the test can check the envelope. The relay
 * has to be listening before the send and is awaited after it. For the second, the written file is
 * read back and its headers and body are compared.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cubby.Server.Hosting;
using Cubby.Server.PasswordReset;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cubby.Server.Tests;

public sealed class MailSenderTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubby-mail-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The relay test may never create the directory; the resulting DirectoryNotFoundException
        // is an IOException and is ignored.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Just enough of an SMTP relay to take one message and keep the conversation.</summary>
    private static async Task<string> RelayOneAsync(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CRLF, and each reply must be flushed at once because the client waits
        // for it before sending more.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        var transcript = new StringBuilder();
        await writer.WriteLineAsync("220 relay ready");
        var inData = false;
        // Ends when the client closes the connection, so a client that leaves without QUIT still
        // yields a transcript.
        while (await reader.ReadLineAsync() is { } line)
        {
            transcript.AppendLine(line);
            // After DATA, lines are message text until a lone dot; without this state a text line
            // starting with QUIT would be taken as a command.
            if (inData)
            {
                if (line == ".")
                {
                    inData = false;
                    await writer.WriteLineAsync("250 queued");
                }
                continue;
            }
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO": await writer.WriteLineAsync("250 relay"); break;
                case "DATA": inData = true; await writer.WriteLineAsync("354 go on"); break;
                case "QUIT": await writer.WriteLineAsync("221 bye"); return transcript.ToString();
                // Covers MAIL and RCPT, which need no more than a 250 here; their addresses are
                // checked later in the transcript.
                default: await writer.WriteLineAsync("250 ok"); break;
            }
        }
        return transcript.ToString();
    }

    [Fact]
    public async Task Send_WithARelay_HandsTheMailToIt_AndWritesNoOutbox()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // The port is assigned on Start, so the settings below can only be built after it.
        listener.Start();
        // Not awaited yet: the relay waits for a client, which appears only with the send below.
        var relay = RelayOneAsync(listener);
        var settings = new ServerSettings
        {
            DataDirectory = _data,
            Mail = new MailSettings { SmtpHost = "127.0.0.1", SmtpPort = ((IPEndPoint)listener.LocalEndpoint).Port, SmtpSsl = false, From = "cubby@school.example" },
        };

        await new MailSender(settings, TimeProvider.System, NullLogger<MailSender>.Instance)
            .SendAsync(new MailMessageText("parent@example.com", "비밀번호 재설정", "링크: https://x/reset"), CancellationToken.None);
        var transcript = await relay;
        listener.Stop();

        Assert.Contains("MAIL FROM:<cubby@school.example>", transcript);
        Assert.Contains("RCPT TO:<parent@example.com>", transcript);
        // A mail handed to the relay must leave no copy on disk, not even an empty outbox.
        Assert.False(Directory.Exists(settings.OutboxDirectory));
    }

    [Fact]
    public async Task Send_WithoutARelay_WritesAReadableMailToTheOutbox()
    {
        var settings = new ServerSettings { DataDirectory = _data };

        await new MailSender(settings, TimeProvider.System, NullLogger<MailSender>.Instance)
            .SendAsync(new MailMessageText("parent@example.com", "비밀번호 재설정", "링크: https://x/reset"), CancellationToken.None);

        // Exactly one file must have been written.
        var mail = File.ReadAllText(Assert.Single(Directory.GetFiles(settings.OutboxDirectory, "*.eml")));
        Assert.Contains("To: parent@example.com\r\n", mail);
        // A header has to be ASCII, so the Korean subject appears as a MIME encoded word: charset,
        // B for Base64, then the encoded UTF-8 bytes.
        Assert.Contains("Subject: =?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes("비밀번호 재설정")) + "?=", mail);
        // The body follows the blank line as plain text, so the link can be read and copied
        // straight from the file.
        Assert.EndsWith("\r\n\r\n링크: https://x/reset\r\n", mail);
    }
}
