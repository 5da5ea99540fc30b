using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using PanelDiary.App.Platform;

namespace PanelDiary.App.Store;

/// <summary>
/// The JSON form of stored records: compact, nulls written, enumerations as numbers, public fields
/// first and then public properties (each group base type first, in declaration order), date-times as
/// round-trip ISO 8601 text with the local offset, UTF-8. Reading ignores the case of member names and
/// unknown members, and leaves missing members at their defaults.
/// </summary>
public static class StoreJson
{
    /// <summary>The shared options; read-only.</summary>
    public static JsonSerializerOptions Options { get; } = _CreateOptions([StoreJsonContext.Default]);

    // Options that also know the types of further contexts, for the code running on one flow (a test's
    // own records); null everywhere else.
    private static readonly AsyncLocal<JsonSerializerOptions?> _flowOptions = new();

    private static JsonSerializerOptions _Current => _flowOptions.Value ?? Options;

    /// <summary>
    /// Until disposed, the store's readers and writers on this flow (and the work it starts) also know the
    /// types of <paramref name="contexts"/>, by the same rules; other flows are not affected.
    /// </summary>
    internal static IDisposable AlsoKnowOnThisFlow(params JsonSerializerContext[] contexts)
    {
        var before = _flowOptions.Value;
        _flowOptions.Value = _CreateOptions([.. contexts, StoreJsonContext.Default]);
        return new FlowScope(before);
    }

    private sealed class FlowScope(JsonSerializerOptions? before) : IDisposable
    {
        public void Dispose() => _flowOptions.Value = before;
    }

    /// <summary>
    /// The metadata of <typeparamref name="T"/> under <see cref="Options"/>, made at build time.
    /// </summary>
    /// <exception cref="NotSupportedException">The type is not one the store knows (it is missing from the store's context).</exception>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)_Current.GetTypeInfo(typeof(T));

    /// <summary>The JSON text of <paramref name="value"/>; a string is returned as it is.</summary>
    public static string Serialize<T>(T value) =>
        value is string text ? text : JsonSerializer.Serialize(value, TypeInfo<T>());

    /// <summary>The UTF-8 JSON of <paramref name="value"/>.</summary>
    public static byte[] SerializeToUtf8Bytes<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, TypeInfo<T>());

    /// <summary>Writes <paramref name="value"/> as its runtime type (null as the JSON literal null).</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        if (value == null) writer.WriteNullValue();
        else JsonSerializer.Serialize(writer, value, _Current.GetTypeInfo(value.GetType()));
    }

    /// <summary>The value in <paramref name="json"/>; null when it holds the JSON literal null.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize(json, TypeInfo<T>());

    /// <summary>The value in the UTF-8 <paramref name="utf8Json"/>; null when it holds the JSON literal null.</summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> utf8Json) => JsonSerializer.Deserialize(utf8Json, TypeInfo<T>());

    /// <summary>The value <paramref name="element"/> holds; null when it is the JSON literal null.</summary>
    public static T? Deserialize<T>(JsonElement element) => element.Deserialize(TypeInfo<T>());

    /// <summary>
    /// True when <paramref name="utf8Json"/> is, byte for byte, what <see cref="Serialize{T}"/> writes for the
    /// <typeparamref name="T"/> read from it: every member in the writer's order and spelling, numbers and
    /// texts as the writer writes them (no escapes), no white space. Such text can be passed on as it is
    /// instead of being read and written again. Only members of whole numbers, truth values, texts, lists
    /// and records of them are judged; any other kind answers false. The text must be valid UTF-8.
    /// </summary>
    public static bool IsAsWritten<T>(ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json);
        try
        {
            // White space may only stand inside texts, where each one was counted.
            var spacesInTexts = 0;
            if (!reader.Read() || !_IsAsWritten(ref reader, _Current.GetTypeInfo(typeof(T)), ref spacesInTexts)) return false;
            return !reader.Read() && reader.BytesConsumed == utf8Json.Length && utf8Json.Count((byte)' ') == spacesInTexts
                && utf8Json.IndexOfAny((byte)'\t', (byte)'\r', (byte)'\n') < 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Judges the value at the reader's token against what the writer writes for the type, leaving the
    // reader on the value's last token.
    private static bool _IsAsWritten(ref Utf8JsonReader reader, JsonTypeInfo type, ref int spacesInTexts)
    {
        var token = reader.TokenType;
        if (token == JsonTokenType.Null) return !type.Type.IsValueType;
        switch (type.Kind)
        {
            case JsonTypeInfoKind.Object:
                if (token != JsonTokenType.StartObject) return false;
                foreach (var member in type.Properties)
                {
                    if (member.Get == null || member.ShouldSerialize != null) return false;
                    if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !_IsWrittenText(ref reader)
                        || !reader.ValueTextEquals(member.Name)) return false;
                    spacesInTexts += reader.ValueSpan.Count((byte)' ');
                    if (!reader.Read() || !_IsAsWritten(ref reader, type.Options.GetTypeInfo(member.PropertyType), ref spacesInTexts)) return false;
                }
                return reader.Read() && reader.TokenType == JsonTokenType.EndObject;
            case JsonTypeInfoKind.Enumerable when type.ElementType != null && type.Type.IsGenericType
                && type.Type.GetGenericTypeDefinition() == typeof(List<>):
                if (token != JsonTokenType.StartArray) return false;
                var element = type.Options.GetTypeInfo(type.ElementType);
                while (true)
                {
                    if (!reader.Read()) return false;
                    if (reader.TokenType == JsonTokenType.EndArray) return true;
                    if (!_IsAsWritten(ref reader, element, ref spacesInTexts)) return false;
                }
            case JsonTypeInfoKind.None when type.Type == typeof(string):
                if (token != JsonTokenType.String || !_IsWrittenText(ref reader)) return false;
                spacesInTexts += reader.ValueSpan.Count((byte)' ');
                return true;
            case JsonTypeInfoKind.None when type.Type == typeof(int):
                return token == JsonTokenType.Number && reader.TryGetInt32(out var number) && _IsWrittenNumber(reader.ValueSpan, number);
            case JsonTypeInfoKind.None when type.Type == typeof(long):
                return token == JsonTokenType.Number && reader.TryGetInt64(out var large) && _IsWrittenNumber(reader.ValueSpan, large);
            case JsonTypeInfoKind.None when type.Type == typeof(bool):
                return token is JsonTokenType.True or JsonTokenType.False;
            default:
                return false;
        }
    }

    // The text at the reader (a member name or a text value) stands as the writer's encoder writes it: as
    // it is when it needs no escape, otherwise with exactly the escapes the encoder makes.
    private static bool _IsWrittenText(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped) return System.Text.Unicode.Utf8.IsValid(raw) && Options.Encoder!.FindFirstCharacterToEncodeUtf8(raw) < 0;
        try
        {
            // Unescaped, a text is never longer than its escaped form.
            var text = raw.Length <= 256 ? stackalloc byte[raw.Length] : new byte[raw.Length];
            var length = reader.CopyString(text);
            return JsonEncodedText.Encode(text[..length], Options.Encoder).EncodedUtf8Bytes.SequenceEqual(raw);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static bool _IsWrittenNumber(ReadOnlySpan<byte> text, long value)
    {
        Span<byte> written = stackalloc byte[20];
        return value.TryFormat(written, out var length, default, CultureInfo.InvariantCulture) && text.SequenceEqual(written[..length]);
    }

    private static JsonSerializerOptions _CreateOptions(JsonSerializerContext[] contexts)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            // Files, not HTML: write "+", "<", "&", quotes and non-Latin text as they are.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // Only the metadata made at build time: no type is ever looked at by reflection.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(contexts).WithAddedModifier(typeInfo => _FieldsThenPropertiesInDeclarationOrder(typeInfo, contexts)),
        };
        options.Converters.Add(new LocalDateTimeConverter());
        options.MakeReadOnly();
        return options;
    }

    // The generated metadata lists, per type, properties before fields; and reading case-insensitively, a
    // member whose name differs only in case from an ignored one takes the ignored one's place. The place
    // each member has in the build-time context's own list (names matched exactly) is its declaration order
    // within its type and kind. The member behind each entry is known by its attribute provider.
    private static void _FieldsThenPropertiesInDeclarationOrder(JsonTypeInfo typeInfo, JsonSerializerContext[] contexts)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2) return;

        var declared = new Dictionary<(Type?, string), int>();
        if (contexts.Select(c => c.GetTypeInfo(typeInfo.Type)).FirstOrDefault(t => t != null) is { } reference)
            for (var i = 0; i < reference.Properties.Count; i++)
                if (reference.Properties[i].AttributeProvider is MemberInfo member) declared.TryAdd((member.DeclaringType, member.Name), i);

        var ordered = typeInfo.Properties
            .Select((property, index) => (property, index, member: property.AttributeProvider as MemberInfo))
            .OrderBy(p => p.property.Order)
            .ThenBy(p => p.member is FieldInfo ? 0 : 1)
            .ThenBy(p => p.member?.DeclaringType is { } t ? _Depth(t) : int.MaxValue)
            .ThenBy(p => p.member != null && declared.TryGetValue((p.member.DeclaringType, p.member.Name), out var place) ? place : int.MaxValue)
            .ThenBy(p => p.index)
            .Select(p => p.property)
            .ToList();

        typeInfo.Properties.Clear();
        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
            typeInfo.Properties.Add(ordered[i]);
        }
    }

    private static int _Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>
    /// Writes a date-time as round-trip ISO 8601 text with the offset of the platform's local time zone
    /// (a UTC value is first converted to local time; an unspecified one counts as local). Reads any
    /// ISO 8601 text; text with an offset becomes local time.
    /// </summary>
    private sealed class LocalDateTimeConverter : JsonConverter<DateTime>
    {
        private const string RoundTripWithoutOffset = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.fffffff";
        private const string RoundTripWithOffset = RoundTripWithoutOffset + "zzz";

        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString();
            if (text == null || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
                throw new JsonException("\"" + text + "\" is not an ISO 8601 date and time.");
            if (parsed.Kind == DateTimeKind.Unspecified) return parsed;
            var exact = DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            var zone = PlatformServices.Time.LocalTimeZone;
            var local = TimeZoneInfo.ConvertTime(exact, zone).DateTime;
            return DateTime.SpecifyKind(local, zone == TimeZoneInfo.Local ? DateTimeKind.Local : DateTimeKind.Unspecified);
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            var zone = PlatformServices.Time.LocalTimeZone;
            var local = value.Kind == DateTimeKind.Utc
                ? TimeZoneInfo.ConvertTimeFromUtc(value, zone)
                : DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
            var offset = zone.GetUtcOffset(local);
            var utcTicks = local.Ticks - offset.Ticks;
            // The first and last moments of the calendar have no UTC equivalent in some zones.
            var text = utcTicks < DateTime.MinValue.Ticks || utcTicks > DateTime.MaxValue.Ticks
                ? local.ToString(RoundTripWithoutOffset, CultureInfo.InvariantCulture)
                : new DateTimeOffset(local, offset).ToString(RoundTripWithOffset, CultureInfo.InvariantCulture);
            writer.WriteStringValue(text);
        }
    }
}
