using Google.Protobuf;

namespace Cubby.Desktop.Cast;

/// <summary>
/// One message of the cast protocol: who sends it, to whom, in which namespace, and its JSON text.
/// The wire form is the protocol's small protobuf record; its few fields are written by hand.
/// </summary>
internal sealed record CastMessage(string SourceId, string DestinationId, string Namespace, string Payload)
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

    /// <summary>Reads a record; fields it does not know (a binary payload among them) are skipped.</summary>
    /// <exception cref="InvalidProtocolBufferException">The bytes are not such a record.</exception>
    public static CastMessage Parse(byte[] bytes)
    {
        var input = new CodedInputStream(bytes);
        string source = "", destination = "", ns = "", payload = "";
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case SourceField: source = input.ReadString(); break;
                case DestinationField: destination = input.ReadString(); break;
                case NamespaceField: ns = input.ReadString(); break;
                case PayloadTextField: payload = input.ReadString(); break;
                default: input.SkipLastField(); break;
            }
        }
        return new CastMessage(source, destination, ns, payload);
    }
}

/// <summary>The namespaces and fixed ids the app speaks.</summary>
internal static class CastNamespaces
{
    public const string Connection = "urn:x-cast:com.google.cast.tp.connection";
    public const string Heartbeat = "urn:x-cast:com.google.cast.tp.heartbeat";
    public const string Receiver = "urn:x-cast:com.google.cast.receiver";
    public const string Media = "urn:x-cast:com.google.cast.media";

    public const string ReceiverId = "receiver-0";
    public const string SenderId = "sender-0";

    /// <summary>The device's own media player app.</summary>
    public const string DefaultMediaReceiver = "CC1AD845";
}
