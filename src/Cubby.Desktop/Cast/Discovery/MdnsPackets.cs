using System.Buffers.Binary;
using System.Net;
using System.Text;

namespace Cubby.Desktop.Cast.Discovery;

/// <summary>
/// The two packets of a search: the question for the cast service, and the answers devices send back
/// (pointer, service and text records naming each device, address records saying where it is).
/// </summary>
public static class MdnsPackets
{
    public const string Service = "_googlecast._tcp.local";

    private const ushort TypeA = 1, TypePtr = 12, TypeTxt = 16, TypeSrv = 33, ClassIn = 1;

    /// <summary>One question, for the service's pointer records.</summary>
    public static byte[] Query()
    {
        var packet = new List<byte>(12 + Service.Length + 6);
        packet.AddRange(new byte[4]);                // id 0, plain query
        packet.AddRange([0, 1, 0, 0, 0, 0, 0, 0]);   // one question
        foreach (var label in Service.Split('.'))
        {
            packet.Add((byte)label.Length);
            packet.AddRange(Encoding.ASCII.GetBytes(label));
        }
        packet.Add(0);
        packet.AddRange([0, (byte)TypePtr, 0, (byte)ClassIn]);
        return [.. packet];
    }

    /// <summary>Reads the records of one answer packet into <paramref name="into"/>.</summary>
    /// <exception cref="InvalidDataException">The packet is cut short or its names do not read.</exception>
    public static void Read(ReadOnlySpan<byte> packet, IPAddress sender, MdnsAnswers into)
    {
        if (packet.Length < 12) throw new InvalidDataException("packet shorter than its header");
        var flags = BinaryPrimitives.ReadUInt16BigEndian(packet[2..]);
        if ((flags & 0x8000) == 0) return; // a question (ours or another's), not an answer
        int questions = BinaryPrimitives.ReadUInt16BigEndian(packet[4..]);
        int records = BinaryPrimitives.ReadUInt16BigEndian(packet[6..]) + BinaryPrimitives.ReadUInt16BigEndian(packet[8..])
            + BinaryPrimitives.ReadUInt16BigEndian(packet[10..]);
        var at = 12;
        for (var i = 0; i < questions; i++)
        {
            ReadName(packet, ref at);
            at += 4;
        }
        for (var i = 0; i < records; i++)
        {
            var name = ReadName(packet, ref at);
            Need(packet, at, 10);
            var type = BinaryPrimitives.ReadUInt16BigEndian(packet[at..]);
            var length = BinaryPrimitives.ReadUInt16BigEndian(packet[(at + 8)..]);
            at += 10;
            Need(packet, at, length);
            var data = at;
            at += length;
            switch (type)
            {
                case TypePtr:
                    var pointed = data;
                    into.AddPointer(name, ReadName(packet, ref pointed));
                    break;
                case TypeSrv:
                    Need(packet, data, 6);
                    var port = BinaryPrimitives.ReadUInt16BigEndian(packet[(data + 4)..]);
                    var target = data + 6;
                    into.AddService(name, ReadName(packet, ref target), port, sender);
                    break;
                case TypeTxt:
                    into.AddText(name, ReadTexts(packet.Slice(data, length)));
                    break;
                case TypeA when length == 4:
                    into.AddAddress(name, new IPAddress(packet.Slice(data, 4)));
                    break;
            }
        }
    }

    private static Dictionary<string, string> ReadTexts(ReadOnlySpan<byte> data)
    {
        var texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var at = 0;
        while (at < data.Length)
        {
            int length = data[at++];
            if (at + length > data.Length) break;
            var entry = Encoding.UTF8.GetString(data.Slice(at, length));
            at += length;
            var eq = entry.IndexOf('=');
            if (eq > 0) texts.TryAdd(entry[..eq], entry[(eq + 1)..]);
        }
        return texts;
    }

    // A name of labels, possibly ending in a pointer to an earlier name; pointers only go back, so no loops.
    private static string ReadName(ReadOnlySpan<byte> packet, ref int at)
    {
        var labels = new List<string>();
        var position = at;
        var jumped = false;
        for (var steps = 0; ; steps++)
        {
            if (steps > 128) throw new InvalidDataException("name too long");
            Need(packet, position, 1);
            int length = packet[position];
            if (length == 0)
            {
                position++;
                break;
            }
            if ((length & 0xC0) == 0xC0)
            {
                Need(packet, position, 2);
                var target = BinaryPrimitives.ReadUInt16BigEndian(packet[position..]) & 0x3FFF;
                if (target >= position) throw new InvalidDataException("name points forward");
                if (!jumped) at = position + 2;
                jumped = true;
                position = target;
                continue;
            }
            if ((length & 0xC0) != 0) throw new InvalidDataException("unknown label kind");
            Need(packet, position + 1, length);
            labels.Add(Encoding.UTF8.GetString(packet.Slice(position + 1, length)));
            position += 1 + length;
        }
        if (!jumped) at = position;
        return string.Join('.', labels);
    }

    private static void Need(ReadOnlySpan<byte> packet, int at, int count)
    {
        if (at < 0 || at + count > packet.Length) throw new InvalidDataException("packet cut short");
    }
}

/// <summary>The records of a search gathered across its packets, and the devices they name.</summary>
public sealed class MdnsAnswers
{
    private readonly HashSet<string> _instances = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (string Target, int Port, IPAddress Sender)> _services = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Dictionary<string, string>> _texts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, IPAddress> _addresses = new(StringComparer.OrdinalIgnoreCase);

    internal void AddPointer(string name, string instance)
    {
        if (string.Equals(name, MdnsPackets.Service, StringComparison.OrdinalIgnoreCase)) _instances.Add(instance);
    }

    internal void AddService(string instance, string target, int port, IPAddress sender) => _services[instance] = (target, port, sender);

    internal void AddText(string instance, Dictionary<string, string> texts) => _texts[instance] = texts;

    internal void AddAddress(string host, IPAddress address) => _addresses.TryAdd(host, address);

    /// <summary>Each device of the service whose port is known, once by its id, in the order they answered.</summary>
    public IReadOnlyList<CastDevice> Devices()
    {
        var devices = new List<CastDevice>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var instance in _instances)
        {
            if (!_services.TryGetValue(instance, out var service) || service.Port == 0) continue;
            _texts.TryGetValue(instance, out var texts);
            var id = texts?.GetValueOrDefault("id") is { Length: > 0 } given ? given : instance;
            if (!seen.Add(id)) continue;
            var name = texts?.GetValueOrDefault("fn") is { Length: > 0 } fn ? fn : instance.Split('.')[0];
            // A device that left out its address record is where its answer came from.
            var address = _addresses.GetValueOrDefault(service.Target) ?? service.Sender;
            devices.Add(new CastDevice(id, name, address, service.Port));
        }
        return devices;
    }
}
