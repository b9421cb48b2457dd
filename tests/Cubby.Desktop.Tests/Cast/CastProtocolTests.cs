/*
 * Checks the cast client at three levels: the bytes of one message, the length-prefixed channel
 * over a stream, and a whole session over a real socket. The message and channel tests use memory
 * streams or a stream that accepts nothing, while most session tests start a StandInReceiver, open
 * a CastSession on its device and compare what each side recorded. Because the two ends run
 * concurrently, session results are polled with Until before exact values are asserted. Tests
 * about rates and heartbeats give the session a fake clock, so its time moves only when the test
 * advances it, while Until keeps using real time.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Cubby.Desktop.Cast;
using Cubby.Testing.Cast;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>The cast protocol client against the stand-in receiver on loopback.</summary>
public sealed class CastProtocolTests
{
    /// <summary>
    /// Connect limit for the port that answers without TLS, so a handshake that gets nowhere still
    /// ends.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The rows cover plain text, four empty strings and Korean text. A Hangul syllable takes three
    /// bytes in UTF-8, so a length counted in characters instead of bytes would cut the last
    /// payload short.
    /// </summary>
    [Theory]
    [InlineData("sender-0", "receiver-0", CastNamespaces.Heartbeat, "{\"type\":\"PING\"}")]
    [InlineData("", "", "", "")]
    [InlineData("a", "b", CastNamespaces.Media, "{\"title\":\"보리와 친구들 12화\"}")]
    public void Message_WrittenAndRead_ComesBackTheSame(string source, string destination, string ns, string payload)
    {
        var message = new CastMessage(source, destination, ns, payload);
        // Parse builds a new message, so this comparison depends on CastMessage being equal by
        // value.
        Assert.Equal(message, CastMessage.Parse(message.ToBytes()));
    }

    [Fact]
    public void Message_WithABinaryPayloadAndAnUnknownField_ReadsTheRest()
    {
        var bytes = new CastMessage("s", "d", "ns", "{}").ToBytes();
        // Field 7 (binary payload) and a field 15 no version of the record has.
        byte[] extra = [7 << 3 | 2, 3, 1, 2, 3, 15 << 3, 42];
        // The first tag is 58 (field 7, length-delimited), followed by the length 3 and three
        // bytes. The second is 120 (field 15, varint) with the value 42. The parser has to step
        // over each by its wire type, and neither may change the four text fields it already has.
        Assert.Equal(new CastMessage("s", "d", "ns", "{}"), CastMessage.Parse([.. bytes, .. extra]));
    }

    /// <summary>
    /// Each row is the raw content of a stream, where a frame is a four-byte big-endian length and
    /// then that many bytes. The second row promises 10 bytes and brings 3, and the third stops
    /// after two bytes of the length itself. In the last the length is right, but 0xFF 0xFF is a
    /// varint whose continuation bit never clears.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFrames => new()
    {
        { "a length past any message", BigEndian(CastChannel.MaxMessageBytes + 1) },
        { "a message cut short", [.. BigEndian(10), 1, 2, 3] },
        { "a length cut short", [0, 0] },
        { "bytes that are no message", [.. BigEndian(2), 0xFF, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task Channel_ReadingABrokenFrame_Throws(string what, byte[] bytes)
    {
        await using var channel = new CastChannel(new MemoryStream(bytes));
        await Assert.ThrowsAsync<InvalidDataException>(() => channel.ReceiveAsync());
        // The text only labels the row in the test results. The discard counts as a use of the
        // parameter, which xUnit's analyzer asks of theory parameters.
        _ = what;
    }

    [Fact]
    public async Task Channel_AtTheEndBetweenMessages_ReadsNull()
    {
        var stream = new MemoryStream();
        // Disposing the channel would otherwise close the memory stream, which is still to be
        // rewound and read.
        await using (var writer = new CastChannel(new NonClosing(stream)))
            await writer.SendAsync(new CastMessage("s", "d", "ns", "{}"));
        stream.Position = 0;
        await using var reader = new CastChannel(stream);
        Assert.NotNull(await reader.ReceiveAsync());
        // An end of stream exactly on a frame boundary is an orderly close and gives null. An end
        // inside a frame throws, as the broken frames show.
        Assert.Null(await reader.ReceiveAsync());
    }

    /// <summary>
    /// Two writes share one channel: the first is stuck inside the stream and the second queues
    /// behind it. Disposing the channel at that moment must not strand the queued one, so each has
    /// its own token and is cancelled separately.
    /// </summary>
    [Fact]
    public async Task Channel_ClosedWhileAWriteWaitsItsTurn_StillEndsThatWriteWhenItIsCancelled()
    {
        var stream = new NeverTaking();
        var channel = new CastChannel(stream);
        var message = new CastMessage("s", "d", CastNamespaces.Heartbeat, "{\"type\":\"PING\"}");
        using var first = new CancellationTokenSource();
        using var second = new CancellationTokenSource();
        var taking = channel.SendAsync(message, first.Token);
        // Without this wait the second write could be started before the first is known to be
        // inside the stream, and the test would no longer cover a queued write.
        await stream.WriteBegun;
        var waiting = channel.SendAsync(message, second.Token);

        // A session that is lost closes its channel as its writers give up, in either order.
        await channel.DisposeAsync();
        // The queued write is cancelled while the first still holds its turn, so it must end by
        // its own token and not by being let through.
        second.Cancel();
        first.Cancel();

        // Bounded only so that a write that hangs fails the run instead of stopping it.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(TimeSpan.FromSeconds(30)));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => taking.WaitAsync(TimeSpan.FromSeconds(30)));
        // The count of waiting writes has to come back down on the cancelled path too, not only
        // after a write that succeeds.
        Assert.Equal(0, channel.WritesWaiting);
    }

    /// <summary>
    /// Measures allocation to show that a frame in a foreign namespace is dropped before its text
    /// is built. Each such frame is returned as the one shared CastMessage.Unspoken object, hence
    /// the checks by reference.
    /// </summary>
    [Fact]
    public async Task Channel_AFloodInANamespaceWeDoNotSpeak_IsReadWithoutDecodingAnyOfIt()
    {
        const int flood = 200;
        var junk = new CastMessage(CastNamespaces.ReceiverId, CastNamespaces.SenderId, "urn:x-cast:com.example.flood",
            "{\"type\":\"NOISE\",\"padding\":\"" + new string('x', 32 * 1024) + "\"}");
        var ping = new CastMessage(CastNamespaces.ReceiverId, CastNamespaces.SenderId, CastNamespaces.Heartbeat, "{\"type\":\"PING\"}");
        var stream = new MemoryStream();
        await using (var writer = new CastChannel(new NonClosing(stream)))
        {
            for (var i = 0; i < flood; i++) await writer.SendAsync(junk);
            await writer.SendAsync(ping);
        }
        stream.Position = 0;
        await using var reader = new CastChannel(stream);
        Assert.Same(CastMessage.Unspoken, await reader.ReceiveAsync()); // the first takes its buffer from the pool

        // A memory stream answers at once, so the whole read runs on this thread and its allocations are all counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because the first junk message was read before the measurement. That leaves
        // 199 messages, the same number the total is divided by.
        for (var i = 1; i < flood; i++) Assert.Same(CastMessage.Unspoken, await reader.ReceiveAsync());
        var perMessage = (GC.GetAllocatedBytesForCurrentThread() - before) / (flood - 1);

        Assert.InRange(perMessage, 0, 512); // a message of 32 KB decoded would be 64 KB of text alone
        // The ping behind the flood arrives whole, so skipping a message still consumes exactly
        // its frame and leaves the reader at the next length.
        Assert.Equal(ping, await reader.ReceiveAsync());
    }

    [Fact]
    public async Task Open_OnTheStandIn_LaunchesTheMediaPlayerAndJoinsIt()
    {
        await using var tv = await StandInReceiver.StartAsync();
        await using var session = await CastSession.OpenAsync(tv.Device);

        var launch = Assert.Single(tv.MessagesOf("LAUNCH"));
        Assert.Equal(CastNamespaces.DefaultMediaReceiver, (string?)launch["appId"]);
        // Polled because a message the session has sent is recorded by the receiver at its own
        // pace, possibly after OpenAsync has returned.
        Assert.True(await Until(() => tv.MessagesOf("CONNECT").Count == 2), "no connection to the device and to its player");
    }

    [Fact]
    public async Task MediaCommands_OnTheStandIn_LoadPauseResumeAndSeek()
    {
        await using var tv = await StandInReceiver.StartAsync();
        await using var session = await CastSession.OpenAsync(tv.Device);
        var statuses = new List<CastMediaStatus>();
        session.MediaStatusChanged += s =>
        {
            // Statuses may be raised on another thread than the test's, so adding and reading take
            // the same lock.
            lock (statuses) statuses.Add(s);
        };
        CastMediaStatus? Last()
        {
            lock (statuses) return statuses.Count > 0 ? statuses[^1] : null;
        }

        await session.LoadAsync("http://127.0.0.1:9/v.mp4", "video/mp4", "보리 1화");
        Assert.True(await Until(() => Last()?.PlayerState == "PLAYING"), "no playing status after LOAD");
        Assert.Equal("http://127.0.0.1:9/v.mp4", tv.LoadedUrl);
        Assert.True(session.MediaSessionId > 0);

        await session.PauseAsync();
        Assert.True(await Until(() => Last()?.PlayerState == "PAUSED"));
        await session.SeekAsync(6.5);
        // The seek is made while paused, so the reported time stays put and can be compared
        // exactly; 6.5 has an exact binary form.
        Assert.True(await Until(() => Last()?.CurrentTime == 6.5), "seek not answered");
        await session.PlayAsync();
        Assert.True(await Until(() => Last()?.PlayerState == "PLAYING"));
        // Playback has resumed at 6.5 and runs on while the test polls, so the upper bound leaves
        // 1.5 seconds for that.
        Assert.InRange(tv.Position, 6.5, 8);

        tv.FinishVideo();
        Assert.True(await Until(() => Last()?.IsFinished == true), "the end of the video did not come through");
        // Compares the full list in order, so a repeated command or an extra status request in the
        // media namespace would fail here.
        Assert.Equal(["LOAD", "PAUSE", "SEEK", "PLAY"], tv.TypesIn(CastNamespaces.Media));
    }

    /// <summary>
    /// With a budget of 50 messages a second and a fake clock, the number read can be checked
    /// exactly: 50 while the clock stands still, 100 after one second.
    /// </summary>
    [Fact]
    public async Task Session_ADeviceSendingWithoutEnd_IsReadAtMostItsMessagesASecond()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        await using var tv = await StandInReceiver.StartAsync();
        await using var session = await CastSession.OpenAsync(tv.Device, new CastSessionOptions { Time = time, MaxMessagesPerSecond = 50 });
        // Both connections are made before the flood starts, so the opening exchange does not mix
        // with it.
        Assert.True(await Until(() => tv.MessagesOf("CONNECT").Count == 2));
        tv.Flood("urn:x-cast:com.example.flood", "NOISE", 1024);

        // The clock stands still: the reading stops at the second's budget (its opening messages included) until it moves.
        Assert.True(await Until(() => session.MessagesRead >= 50), "the flood was not read");
        // More than twice the budget has been sent by now, so the count of 50 below is the session
        // holding back and not a lack of messages.
        Assert.True(await Until(() => tv.FloodSent > 100), "the stand-in did not flood");
        Assert.Equal(50, session.MessagesRead);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await Until(() => session.MessagesRead >= 100));
        Assert.Equal(100, session.MessagesRead);
        // Reading slowly must not be taken for a lost device.
        Assert.False(session.IsLost);
    }

    [Fact]
    public async Task Commands_BeforeAnyLoad_SendNothing()
    {
        await using var tv = await StandInReceiver.StartAsync();
        await using var session = await CastSession.OpenAsync(tv.Device);
        await session.PauseAsync();
        await session.SeekAsync(3);
        await session.RequestStatusAsync();
        // The status request is made last. Messages on one connection arrive in order, so once it
        // is seen, a pause or seek sent earlier would be in the list as well.
        Assert.True(await Until(() => tv.TypesIn(CastNamespaces.Media).Count == 1));
        Assert.Equal(["GET_STATUS"], tv.TypesIn(CastNamespaces.Media));
    }

    /// <summary>
    /// Public because it is a parameter of a public test method, and C# requires the type to be at
    /// least as accessible as the method.
    /// </summary>
    public enum Fault { Drop, StallHeartbeat, PlayerStopped }

    [Theory]
    // A dropped connection is noticed by whichever of the read or the heartbeat's send meets it first.
    [InlineData(Fault.Drop, "closed|broken|send failed")]
    [InlineData(Fault.StallHeartbeat, "no heartbeat")]
    [InlineData(Fault.PlayerStopped, "player ended")]
    public async Task Device_GoingAway_IsReportedLostOnce(Fault fault, string reason)
    {
        await using var tv = await StandInReceiver.StartAsync();
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // The beats run on the fake clock: six of them make 600 ms, past the 450 ms timeout, so
        // the session survives only if each answer renews the time it last heard the device.
        var options = new CastSessionOptions { HeartbeatInterval = TimeSpan.FromMilliseconds(100), HeartbeatTimeout = TimeSpan.FromMilliseconds(450), Time = time };
        var session = await CastSession.OpenAsync(tv.Device, options);
        var lost = new List<string>();
        session.Lost += r =>
        {
            lock (lost) lost.Add(r);
        };
        // Six beats, more than the timeout: each answered before the next, so a device that answers stays.
        for (var beat = 1; beat <= 6; beat++)
        {
            // Taken before the clock moves. The answer is then stamped 100 ms later than the
            // previous one, which is how the wait below recognises it.
            var heard = session.LastHeard;
            time.Advance(options.HeartbeatInterval);
            Assert.True(await Until(() => session.LastHeard != heard || session.IsLost), "no answer to heartbeat " + beat);
        }
        Assert.Empty(lost);

        switch (fault)
        {
            case Fault.Drop:
                tv.DropConnections();
                break;
            case Fault.StallHeartbeat:
                tv.AnswersHeartbeat = false;
                // Moves the clock 650 ms without an answer, which is past the timeout with two
                // further beats to spare.
                time.Advance(options.HeartbeatTimeout + 2 * options.HeartbeatInterval);
                break;
            case Fault.PlayerStopped:
                // A second sender stops the player, so the first session loses it although its own
                // connection and heartbeat still work.
                await using (var other = await CastSession.OpenAsync(tv.Device))
                    await other.StopAsync();
                break;
        }
        Assert.True(await Until(() => session.IsLost), "the session did not notice");
        await session.DisposeAsync();                                  // its reader and heartbeat have ended
        var only = Assert.Single(lost);
        // The reason is a regular expression, so the bars in the first row separate alternatives.
        Assert.Matches(reason, only);
    }

    [Fact]
    public async Task Open_OnAClosedPort_FailsAsCastException()
    {
        var port = FreePort();
        var device = new CastDevice("x", "없는 TV", IPAddress.Loopback, port);
        await Assert.ThrowsAsync<CastException>(() => CastSession.OpenAsync(device));
    }

    /// <summary>
    /// The listener answers the TLS greeting with plain HTTP text, so the TCP connection succeeds
    /// and the handshake is what fails. Callers must still see a CastException and not the TLS
    /// error itself.
    /// </summary>
    [Fact]
    public async Task Open_OnAPortWithoutTls_FailsAsCastException()
    {
        using var plain = new TcpListener(IPAddress.Loopback, 0);
        plain.Start();
        var answering = Task.Run(async () =>
        {
            using var c = await plain.AcceptTcpClientAsync();
            await c.GetStream().WriteAsync("HTTP/1.0 400 Bad\r\n\r\n"u8.ToArray());
        });
        var device = new CastDevice("x", "엉뚱한 기계", IPAddress.Loopback, ((IPEndPoint)plain.LocalEndpoint).Port);
        await Assert.ThrowsAsync<CastException>(() => CastSession.OpenAsync(device, new CastSessionOptions { ConnectTimeout = Wait }));
        // Surfaces a failure in the listener's own task, which would otherwise go unnoticed.
        await answering;
    }

    /// <summary>
    /// The connection works but the launch is never answered, so only LaunchTimeout can end the
    /// wait. No fake clock is given, so the 300 ms are real.
    /// </summary>
    [Fact]
    public async Task Open_OnADeviceThatNeverStartsItsPlayer_TimesOut()
    {
        await using var tv = await StandInReceiver.StartAsync();
        tv.IgnoresLaunch = true;
        await Assert.ThrowsAsync<CastException>(() => CastSession.OpenAsync(tv.Device, new CastSessionOptions { LaunchTimeout = TimeSpan.FromMilliseconds(300) }));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, so nothing is
    /// listening there when the caller connects.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <remarks>Generous: it returns as soon as the condition holds, and a loaded machine is slow to get there.</remarks>
    internal static async Task<bool> Until(Func<bool> condition, double seconds = 10)
    {
        // The condition is tested before the deadline, so one that already holds returns true
        // without a delay. Running out of time gives false instead of an exception, which lets
        // each caller assert with its own message.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            await Task.Delay(10);
        }
        return true;
    }

    /// <summary>
    /// Builds the length prefix of a frame: 10 becomes 0, 0, 0, 10.
    /// </summary>
    private static byte[] BigEndian(int n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, n);
        return b;
    }

    /// <summary>A peer that takes nothing: every write waits until it is cancelled.</summary>
    private sealed class NeverTaking : Stream
    {
        /// <summary>
        /// Continuations run asynchronously so that the awaiting test does not resume inside
        /// WriteAsync before the write has reached its endless delay.
        /// </summary>
        private readonly TaskCompletionSource _begun = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task WriteBegun => _begun.Task;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// Signals that a write has arrived and then ends only through its token, with an
        /// OperationCanceledException. TrySetResult lets further writes pass the signal without
        /// throwing.
        /// </summary>
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            _begun.TrySetResult();
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }
    }

    /// <summary>
    /// Forwards reads, writes and seeks but does not override Dispose, so the inner stream outlives
    /// the channel that owned this wrapper. Asynchronous calls use Stream's defaults, which end up
    /// in the synchronous methods here.
    /// </summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
