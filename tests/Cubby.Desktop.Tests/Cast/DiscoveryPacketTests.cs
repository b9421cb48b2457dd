/*
 * Checks what the Cast search sends and how it reads replies, with no socket involved.
 * DeviceAnswer builds a whole mDNS reply through PacketWriter, MdnsPackets.Read parses it into an
 * MdnsAnswers collector, and the tests compare the devices that collector lists. The writer
 * remembers where names were written, so the records must go in the order pointer, service, text,
 * address, because later ones point back at earlier names. Broken packets come from damaging one
 * good answer. The last theory covers the typed-in device list, which needs no packets.
 */
using System.Net;
using System.Text;
using Cubby.Desktop.Cast;
using Cubby.Desktop.Cast.Discovery;

namespace Cubby.Desktop.Tests.Cast;

/// <summary>The search's packets, on answers built here the way devices write them (nothing is sent).</summary>
public sealed class DiscoveryPacketTests
{
    /// <summary>
    /// Differs from the addresses written into the answers (.40, .41 and .9), so a test can tell
    /// whether a device got its address from a record or from the sender.
    /// </summary>
    private static readonly IPAddress Sender = IPAddress.Parse("192.168.0.31");

    [Fact]
    public void Query_ReadByAnotherDnsImplementation_AsksOnceForTheCastServicePointers()
    {
        // Parsing with a separate DNS library shows a malformed query that the project's own
        // reader might accept.
        var query = ARSoft.Tools.Net.Dns.DnsMessage.Parse(MdnsPackets.Query());

        Assert.True(query.IsQuery);
        Assert.Equal(ARSoft.Tools.Net.Dns.OperationCode.Query, query.OperationCode);
        Assert.Empty(query.AnswerRecords);
        var question = Assert.Single(query.Questions);
        Assert.Equal(ARSoft.Tools.Net.DomainName.Parse("_googlecast._tcp.local"), question.Name);
        Assert.Equal((ARSoft.Tools.Net.Dns.RecordType.Ptr, ARSoft.Tools.Net.Dns.RecordClass.INet), (question.RecordType, question.RecordClass));
    }

    [Fact]
    public void Answer_OfOneDevice_WithCompressedNames_NamesItsDevice()
    {
        var answers = new MdnsAnswers();
        MdnsPackets.Read(DeviceAnswer("Living-Room-3f2a", "거실 TV", "3f2a9c", "192.168.0.40", 8009), Sender, answers);
        var device = Assert.Single(answers.Devices());
        // Id and name come from the text record, the port from the service record and the address
        // from the address record, so equality needs all of them joined through the compressed
        // names.
        Assert.Equal(new CastDevice("3f2a9c", "거실 TV", IPAddress.Parse("192.168.0.40"), 8009), device);
    }

    [Fact]
    public void Answers_FromSeveralDevices_AndARepeat_ListEachOnce()
    {
        var answers = new MdnsAnswers();
        MdnsPackets.Read(DeviceAnswer("A-1", "거실 TV", "a1", "192.168.0.40", 8009), Sender, answers);
        MdnsPackets.Read(DeviceAnswer("B-2", "안방 TV", "b2", "192.168.0.41", 8010), Sender, answers);
        MdnsPackets.Read(DeviceAnswer("A-1", "거실 TV", "a1", "192.168.0.40", 8009), Sender, answers);
        // The third packet repeats the first byte for byte and must not add a row. Order counts
        // too: the devices are expected in the order they were first heard, which the index below
        // relies on.
        Assert.Equal(["거실 TV", "안방 TV"], answers.Devices().Select(d => d.FriendlyName));
        Assert.Equal(8010, answers.Devices()[1].Port);
    }

    [Fact]
    public void Answer_WithoutAnAddressRecordOrName_UsesTheSenderAndTheInstanceLabel()
    {
        var answers = new MdnsAnswers();
        MdnsPackets.Read(DeviceAnswer("Kitchen-77", null, null, null, 8009), Sender, answers);
        var device = Assert.Single(answers.Devices());
        Assert.Equal(("Kitchen-77", Sender), (device.FriendlyName, device.Address));
    }

    [Fact]
    public void PacketsThatAreNoCastAnswer_NameNoDevice()
    {
        var answers = new MdnsAnswers();
        MdnsPackets.Read(MdnsPackets.Query(), Sender, answers); // another machine's question
        // A complete, well-formed answer that differs in its service name, so it is the service
        // that must rule it out.
        MdnsPackets.Read(DeviceAnswer("Printer", "프린터", "p", "192.168.0.9", 631, service: "_ipp._tcp.local"), Sender, answers);
        Assert.Empty(answers.Devices());
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // The last record is an address with four bytes of data. Cutting three off leaves one byte
        // behind a length that still says four.
        var good = DeviceAnswer("A-1", "거실 TV", "a1", "192.168.0.40", 8009);
        // Each damaged case gets its own copy, so the changes don't mix. Offset 12 is the first
        // byte after the header, where the service name begins; 0xC0 there marks a pointer and the
        // next byte is its target.
        var forward = (byte[])good.Clone();
        forward[12] = 0xC0; // the first name points at itself
        forward[13] = 12;
        var kind = (byte[])good.Clone();
        // The top two bits of a label's first byte give its kind: 00 is a length, 11 a pointer.
        // 0x45 is 0100 0101, so its top bits are 01, neither of the two.
        kind[12] = 0x45;
        return new TheoryData<string, byte[]>
        {
            { "shorter than a header", [0x84, 0, 0] },
            { "cut in a record", good[..(good.Length - 3)] },
            { "a name pointing at itself", forward },
            { "a label of an unknown kind", kind },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenPacket_IsRefusedWithoutReadingPastIt(string what, byte[] packet)
    {
        // Assert.Throws wants exactly this type, so an IndexOutOfRangeException from running off
        // the end would fail the test.
        Assert.Throws<InvalidDataException>(() => MdnsPackets.Read(packet, Sender, new MdnsAnswers()));
        _ = what;
    }

    [Theory]
    [InlineData("거실 TV=192.168.0.40", "거실 TV", "192.168.0.40", 8009)]
    [InlineData(" 안방=10.0.0.5:8010 ", "안방", "10.0.0.5", 8010)]
    [InlineData("127.0.0.1:9000", "127.0.0.1:9000", "127.0.0.1", 9000)]
    public void FixedList_ReadsNamesAndAddresses(string entry, string name, string address, int port)
    {
        // The suffix adds an empty entry and one whose address can't be parsed; both must be
        // skipped without spoiling the good entry. An entry without a port gets 8009, and one
        // without a name is named by its own text.
        var device = Assert.Single(FixedCastDiscovery.Parse(entry + ";;나쁜=not-an-address").Devices);
        Assert.Equal((name, IPAddress.Parse(address), port), (device.FriendlyName, device.Address, device.Port));
    }

    /// <summary>
    /// An answer as a device sends it: the pointer in the answers, the service, text and address records
    /// in the additional section, every repeated name written as a pointer to its first appearance.
    /// </summary>
    private static byte[] DeviceAnswer(string instanceLabel, string? friendlyName, string? id, string? address, int port,
        string service = MdnsPackets.Service)
    {
        var w = new PacketWriter();
        // The 12-byte header: id 0, flags 0x8400 (an authoritative response), no questions, one
        // answer, no authority records, then the additional count. That count must match the
        // records written below: service and text, plus the address if there is one.
        w.Bytes(0, 0, 0x84, 0, 0, 0, 0, 1, 0, 0, 0, (byte)(address != null ? 3 : 2));
        var serviceAt = w.Name(service);
        w.Record(12, () => w.Label(instanceLabel, serviceAt));
        // Service record, owned by the instance name written inside the PTR's data.
        w.Pointer(w.PtrDataAt);
        w.Record(33, () =>
        {
            // Priority and weight are zero, then comes the port with its high byte first: 8009 is
            // written as 31 and 73, since 31 * 256 + 73 = 8009.
            w.Bytes(0, 0, 0, 0, port >> 8, port & 0xFF);
            // Kept for the address record, which is owned by this host name; the service record
            // must therefore be written first.
            w.HostAt = w.Label(instanceLabel + "-host", w.LocalAt);
        }, cacheFlush: true);
        w.Pointer(w.PtrDataAt);
        w.Record(16, () =>
        {
            if (id != null) w.Text("id=" + id);
            w.Text("md=Stand TV");
            if (friendlyName != null) w.Text("fn=" + friendlyName);
        }, cacheFlush: true);
        if (address != null)
        {
            w.Pointer(w.HostAt);
            w.Record(1, () => w.Bytes(IPAddress.Parse(address).GetAddressBytes()), cacheFlush: true);
        }
        return w.ToArray();
    }

    private sealed class PacketWriter
    {
        private readonly List<byte> _bytes = [];

        public int Length => _bytes.Count;
        public int PtrDataAt { get; private set; }
        public int LocalAt { get; private set; }
        public int HostAt { get; set; }

        public void Bytes(params int[] values) => _bytes.AddRange(values.Select(v => (byte)v));

        public void Bytes(byte[] values) => _bytes.AddRange(values);

        public int Name(string name)
        {
            var at = Length;
            var labels = name.Split('.');
            for (var i = 0; i < labels.Length; i++)
            {
                // Remembers where the last label starts, so a host name can borrow just "local"
                // from the service name.
                if (i == labels.Length - 1) LocalAt = Length;
                var b = Encoding.UTF8.GetBytes(labels[i]);
                _bytes.Add((byte)b.Length);
                _bytes.AddRange(b);
            }
            _bytes.Add(0);
            return at;
        }

        /// <summary>One label followed by a pointer to the rest of the name.</summary>
        public int Label(string label, int restAt)
        {
            var at = Length;
            var b = Encoding.UTF8.GetBytes(label);
            _bytes.Add((byte)b.Length);
            _bytes.AddRange(b);
            Pointer(restAt);
            return at;
        }

        /// <summary>
        /// A pointer is two bytes: the two top bits set, then a 14-bit offset. Offset 12 gives 0xC0
        /// 0x0C. Offsets must stay below 0x4000 or they would spill into the marker bits.
        /// </summary>
        public void Pointer(int at) => Bytes(0xC0 | (at >> 8), at & 0xFF);

        public void Text(string entry)
        {
            var b = Encoding.UTF8.GetBytes(entry);
            _bytes.Add((byte)b.Length);
            _bytes.AddRange(b);
        }

        /// <summary>Type, class, TTL, then the data written by <paramref name="data"/> behind its length.</summary>
        public void Record(int type, Action data, bool cacheFlush = false)
        {
            // The class is 1 (internet); its top bit, 0x80 in the high byte, is the mDNS
            // cache-flush flag. The TTL 0x1194 is 4500 seconds.
            Bytes(0, type, cacheFlush ? 0x80 : 0, 1, 0, 0, 0x11, 0x94);
            var lengthAt = Length;
            Bytes(0, 0);
            // Set before the data is written, so it is the offset of the instance name that the
            // service and text records use as their owner.
            if (type == 12) PtrDataAt = Length;
            data();
            // The length isn't known until the data is written, so two zero bytes hold its place
            // and are filled in here. The 2 leaves those bytes out: an address record gets 4.
            var length = Length - lengthAt - 2;
            _bytes[lengthAt] = (byte)(length >> 8);
            _bytes[lengthAt + 1] = (byte)length;
        }

        public byte[] ToArray() => [.. _bytes];
    }
}
