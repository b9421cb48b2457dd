/*
 * Checks that passwords, the login token and the reset keys stay out of the server's log. The test
 * walks through login, reset request, mail and password change on a live server, picking up each
 * secret from the answer or mail that carries it, because later steps need the earlier values.
 * Meanwhile Capture collects what the server logs at Trace level, and the collected text is
 * searched for each secret at the end.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Cubby.Server.Tests;

public sealed partial class LogSecrecyTests
{
    /// <summary>
    /// Acts as provider and logger at once, so the lines of all categories land in one queue; the
    /// queue is concurrent because requests may log from several threads.
    /// </summary>
    private sealed class Capture : ILoggerProvider, ILogger
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception text is appended as well, so a secret inside an exception message or stack
        /// trace is found too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + " " + exception);

        public void Dispose()
        {
        }
    }

    [Fact]
    public async Task LoginAndReset_LeaveNoPasswordTokenOrSecretInTheLog()
    {
        var capture = new Capture();
        var data = Path.Combine(Path.GetTempPath(), "cubby-log-tests", Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = data, LogSink = capture, LogLevel = LogLevel.Trace,
        });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        await server.CreateAccountAsync("papa@example.com", "hunter two 22");
        FormUrlEncodedContent Form(params (string, string)[] f) => new(f.Select(x => KeyValuePair.Create(x.Item1, x.Item2)));

        var login = await (await client.PostAsync("/Cubby/data/php/login.php", Form(
            ("id", "papa@example.com"), ("password", "hunter two 22"), ("kind", "old"), ("device_id", "d"), ("device_model", "m"), ("isChange", "0")))).Content.ReadAsStringAsync();
        var token = Regex.Match(login, "\"token\":\"([^\"]+)\"").Groups[1].Value;
        // The body of this answer is the reset_key that send_mail.php expects next, so it is
        // treated as a secret as well.
        var request = await (await client.PostAsync("/Cubby/data/php/find_password2.php", Form(("id", "papa@example.com")))).Content.ReadAsStringAsync();
        await client.PostAsync("/Cubby/send_mail.php", Form(("id", "papa@example.com"), ("reset_key", request)));
        // No relay is configured, so the mail lands in the outbox; Single fails unless there is
        // exactly one.
        var mail = File.ReadAllText(Directory.EnumerateFiles(Path.Combine(data, "outbox")).Single());
        // The mail carries the key escaped for a link, while the form post below needs it
        // unescaped.
        var secret = Uri.UnescapeDataString(KeyPattern().Match(mail).Groups[1].Value);
        await client.GetAsync("/Cubby/reset_password.php?key=" + Uri.EscapeDataString(secret));
        await client.PostAsync("/Cubby/reset_password.php", Form(("key", secret), ("password", "brand new pass"), ("password2", "brand new pass")));

        // A pattern that finds nothing gives an empty group, so these checks stop a run that never
        // obtained the secrets.
        Assert.NotEmpty(token);
        Assert.NotEmpty(secret);
        var log = string.Join('\n', capture.Lines);
        // An empty log would prove nothing.
        Assert.NotEmpty(log);
        // The reset key is searched for in both forms, since the GET above carries it escaped in
        // its query.
        foreach (var hidden in new[] { "hunter two 22", token, request, secret, Uri.EscapeDataString(secret), "brand new pass" })
            Assert.DoesNotContain(hidden, log);
    }

    [GeneratedRegex(@"key=(\S+)")]
    private static partial Regex KeyPattern();
}
