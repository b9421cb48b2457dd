using Google.Protobuf;

namespace Cubby.Desktop.Cast;

/// <summary>
/// One message of the cast protocol: who sends it, to whom, in which namespace, and its JSON text.
/// The wire form is the protocol's small protobuf record; its few fields are written by hand.
/// </summary>
public sealed record CastMessage(string SourceId, string DestinationId, string Namespace, string Payload)
{
    // Field numbers of the record on the wire.
    private const int ProtocolVersionField = 1, SourceField = 2, DestinationField = 3, NamespaceField = 4,
        PayloadTypeField = 5, PayloadTextField = 6;

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        output.WriteTag(ProtocolVersionField, WireFormat.WireType.Varint);
        output.WriteEnum(0); // the only version there is
        output.WriteTag(SourceField, WireFormat.WireType.LengthDelimited);
        output.WriteString(SourceId);
        output.WriteTag(DestinationField, WireFormat.WireType.LengthDelimited);
        output.WriteString(DestinationId);
        output.WriteTag(NamespaceField, WireFormat.WireType.LengthDelimited);
        output.WriteString(Namespace);
        output.WriteTag(PayloadTypeField, WireFormat.WireType.Varint);
        output.WriteEnum(0); // text
        output.WriteTag(PayloadTextField, WireFormat.WireType.LengthDelimited);
        output.WriteString(Payload);
        output.Flush();
        return buffer.ToArray();
    }

    /// <summary>What <see cref="Parse(ReadOnlySpan{byte}, bool)"/> gives for a message in a namespace this app does not speak.</summary>
    public static readonly CastMessage Unspoken = new("", "", "", "");

    /// <summary>Reads a record; fields it does not know (a binary payload among them) are skipped.</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a record.</exception>
    public static CastMessage Parse(byte[] bytes) => Parse(bytes.AsSpan());

    /// <summary>
    /// Reads a record. The fields are taken as slices of the bytes; with <paramref name="onlySpoken"/> they are
    /// decoded only when the namespace is one of ours, so that a device sending anything else costs no more than
    /// reading it.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not such a record.</exception>
    public static CastMessage Parse(ReadOnlySpan<byte> bytes, bool onlySpoken = false)
    {
        ReadOnlySpan<byte> source = default, destination = default, ns = default, payload = default;
        var at = 0;
        while (at < bytes.Length)
        {
            var key = ReadVarint(bytes, ref at);
            var field = key >> 3;
            if (field == 0) throw new InvalidDataException("not a cast message: field 0");
            switch ((int)(key & 7))
            {
                case 0:
                    ReadVarint(bytes, ref at);
                    break;
                case 1:
                    at = Skip(bytes, at, 8);
                    break;
                case 2:
                    var length = ReadVarint(bytes, ref at);
                    if (length > (ulong)(bytes.Length - at)) throw new InvalidDataException("not a cast message: field past the end");
                    var value = bytes.Slice(at, (int)length);
                    at += (int)length;
                    switch (field)
                    {
                        case SourceField: source = value; break;
                        case DestinationField: destination = value; break;
                        case NamespaceField: ns = value; break;
                        case PayloadTextField: payload = value; break;
                    }
                    break;
                case 5:
                    at = Skip(bytes, at, 4);
                    break;
                default:
                    throw new InvalidDataException("not a cast message: wire type " + (key & 7));
            }
        }
        if (onlySpoken && !CastNamespaces.IsSpoken(ns)) return Unspoken;
        var utf8 = System.Text.Encoding.UTF8;
        return new CastMessage(utf8.GetString(source), utf8.GetString(destination), utf8.GetString(ns), utf8.GetString(payload));
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> bytes, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (at >= bytes.Length) throw new InvalidDataException("not a cast message: number cut short");
            var b = bytes[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new InvalidDataException("not a cast message: number too long");
    }

    private static int Skip(ReadOnlySpan<byte> bytes, int at, int count) =>
        count <= bytes.Length - at ? at + count : throw new InvalidDataException("not a cast message: field past the end");
}

/// <summary>The namespaces and fixed ids the app speaks.</summary>
public static class CastNamespaces
{
    public const string Connection = "urn:x-cast:com.google.cast.tp.connection";
    public const string Heartbeat = "urn:x-cast:com.google.cast.tp.heartbeat";
    public const string Receiver = "urn:x-cast:com.google.cast.receiver";
    public const string Media = "urn:x-cast:com.google.cast.media";

    public const string ReceiverId = "receiver-0";
    public const string SenderId = "sender-0";

    /// <summary>The device's own media player app.</summary>
    public const string DefaultMediaReceiver = "CC1AD845";

    /// <summary>Whether <paramref name="ns"/> (its UTF-8 bytes) is one of the four above.</summary>
    public static bool IsSpoken(ReadOnlySpan<byte> ns) =>
        ns.SequenceEqual("urn:x-cast:com.google.cast.tp.connection"u8) || ns.SequenceEqual("urn:x-cast:com.google.cast.tp.heartbeat"u8)
        || ns.SequenceEqual("urn:x-cast:com.google.cast.receiver"u8) || ns.SequenceEqual("urn:x-cast:com.google.cast.media"u8);
}
