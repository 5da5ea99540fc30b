using System.Text;
using System.Text.Json;

namespace PanelDiary.App.Net;

public sealed partial class RESTRequestHandler
{
    /// <summary>
    /// The envelope of a reply whose data is not used (<see cref="DefaultEmptyModel"/>), read with the JSON
    /// reader alone: the data is stepped over, not decoded, and only the status is read. True when the
    /// reply is plainly such an envelope, and then <paramref name="hasData"/> tells a data object from
    /// a null one and <paramref name="status"/> holds the status; false for anything the serializer might
    /// read otherwise (no status, data that is not an object, a member named twice or spelt with escapes
    /// or letters beyond ASCII, malformed JSON), which is left to the serializer and its messages.
    /// </summary>
    /// <remarks>The sync sends its answers with such calls, and their replies carry the whole questionnaire again.</remarks>
    internal static bool _TryReadStatusOnly(ReadOnlySpan<byte> reply, out bool hasData, out Status? status)
    {
        hasData = false;
        status = null;
        var reader = new Utf8JsonReader(reply);
        bool seenData = false, seenStatus = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                    // Nothing but white space may follow the envelope.
                    return !reader.Read() && status != null;
                var name = _MemberName(ref reader);
                if (name == null) return false;
                reader.Read();
                if (name == MemberData)
                {
                    if (seenData) return false;
                    seenData = true;
                    if (reader.TokenType == JsonTokenType.StartObject) { hasData = true; reader.Skip(); }
                    else if (reader.TokenType != JsonTokenType.Null) return false;
                }
                else if (name == MemberStatus)
                {
                    if (seenStatus || reader.TokenType != JsonTokenType.StartObject) return false;
                    seenStatus = true;
                    status = _ReadStatus(ref reader);
                    if (status == null) return false;
                }
                else
                {
                    reader.Skip();
                }
            }
            return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    private const string MemberData = "data";
    private const string MemberStatus = "status";
    private const string MemberOther = "";

    // The status object at the reader, the reader left on its end; null when it is not plainly one.
    private static Status? _ReadStatus(ref Utf8JsonReader reader)
    {
        var status = new Status();
        bool seenStatus = false, seenMessage = false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = _StatusMemberName(ref reader);
            if (name == null) return null;
            reader.Read();
            if (name == MemberOther)
            {
                reader.Skip();
                continue;
            }
            string? value;
            if (reader.TokenType == JsonTokenType.String) value = reader.GetString();
            else if (reader.TokenType == JsonTokenType.Null) value = null;
            else return null;
            if (name == nameof(Status.responseStatus))
            {
                if (seenStatus) return null;
                seenStatus = true;
                status.responseStatus = value;
            }
            else
            {
                if (seenMessage) return null;
                seenMessage = true;
                status.responseMessage = value;
            }
        }
        return status;
    }

    // "data", "status" or "" for another member of the envelope; null for a name this reader leaves to the serializer.
    private static string? _MemberName(ref Utf8JsonReader reader)
    {
        var name = _PlainName(ref reader);
        if (name.IsEmpty && reader.ValueSpan.Length != 0) return null;
        if (Ascii.EqualsIgnoreCase(name, "data"u8)) return MemberData;
        if (Ascii.EqualsIgnoreCase(name, "status"u8)) return MemberStatus;
        return MemberOther;
    }

    private static string? _StatusMemberName(ref Utf8JsonReader reader)
    {
        var name = _PlainName(ref reader);
        if (name.IsEmpty && reader.ValueSpan.Length != 0) return null;
        if (Ascii.EqualsIgnoreCase(name, "responseStatus"u8)) return nameof(Status.responseStatus);
        if (Ascii.EqualsIgnoreCase(name, "responseMessage"u8)) return nameof(Status.responseMessage);
        return MemberOther;
    }

    // The member name at the reader when it is written without escapes in ASCII (the serializer matches
    // names ignoring case by rules beyond ASCII too); empty otherwise, with a non-empty value span.
    private static ReadOnlySpan<byte> _PlainName(ref Utf8JsonReader reader)
    {
        if (reader.HasValueSequence || reader.ValueIsEscaped || !Ascii.IsValid(reader.ValueSpan)) return ReadOnlySpan<byte>.Empty;
        return reader.ValueSpan;
    }
}
