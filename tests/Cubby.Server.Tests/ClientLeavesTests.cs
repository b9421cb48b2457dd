/*
 * Runs a pipeline in memory whose endpoint throws a broken-connection exception after the response
 * claims to have started, and checks what is logged about it. No server or socket takes part:
 * UseErrorReplies handles the exception, Capture collects the log lines and StartedResponse puts
 * the break in mid-answer. The three requests of a case share one service provider, and with it
 * one RefusalLog.
 */
using System.Collections.Concurrent;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cubby.Server.Tests;

/// <summary>A client that goes away in the middle of an answer is ordinary: one short line, no stack trace.</summary>
public sealed class ClientLeavesTests
{
    private sealed class Capture : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Holds the lines of every category, since CreateLogger hands out this same object each
        /// time.
        /// </summary>
        public ConcurrentQueue<(LogLevel Level, string Text, Exception? Error)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Nothing is filtered here, but the default minimum level of AddLogging, Information,
        /// still applies before a line arrives.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue((logLevel, formatter(state, exception), exception));

        public void Dispose()
        {
        }
    }

    // The response has gone out in part: its head and some of its body.
    private sealed class StartedResponse : HttpResponseFeature
    {
        /// <summary>
        /// A plain DefaultHttpContext reports false here, which would look like a failure before
        /// any of the answer was sent.
        /// </summary>
        public override bool HasStarted => true;
    }

    public static TheoryData<string, Exception> Breaks => new()
    {
        { "reset", new ConnectionResetException("Broken pipe") },
        { "aborted", new ConnectionAbortedException("The connection was aborted by the application.") },
        { "closed", new IOException("Connection reset by peer") },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public async Task ClientGoneMidAnswer_LeavesOneShortLine_AndNoStackTrace(string how, Exception broken)
    {
        // The text only labels the case in the test results.
        _ = how;
        var capture = new Capture();
        var services = new ServiceCollection()
            .AddLogging(b => b.AddProvider(capture))
            .AddSingleton(new RefusalLog(TimeProvider.System))
            .BuildServiceProvider();
        var app = new ApplicationBuilder(services);
        app.UseErrorReplies();
        app.Run(_ => throw broken);
        var handler = app.Build();

        // One request could not show that repeats are held back; three lines instead of one would
        // fail Assert.Single below.
        for (int i = 0; i < 3; i++)
        {
            var context = new DefaultHttpContext { RequestServices = services };
            context.Features.Set<IHttpResponseFeature>(new StartedResponse());
            context.Request.Method = "GET";
            context.Request.Path = "/video/default/train1";
            await handler(context);   // nothing comes out to the server
        }

        var line = Assert.Single(capture.Lines);            // further leaves of the address are not logged for a while
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Null(line.Error);
        Assert.Contains("/video/default/train1", line.Text);
        Assert.DoesNotContain('\n', line.Text);
    }
}
