/*
 * Turns the JSON of server answers and stored player data into records and back, built on
 * System.Text.Json with one shared set of options. FromJson and TryFromJson check the text and
 * hand it to the serializer, which reads each value through the converters nested here, while a
 * contract modifier replaces nulls in members that are records. ToJson writes through the same
 * options, so both directions follow the same rules. ResultCode stands apart: it parses the text
 * without a record and reads one field by more lenient rules of its own. A value no converter
 * accepts throws and fails the whole record, not just its field.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Game;

/// <summary>
/// Reads and writes the plain records of the server link and the player data: public fields by name, members the
/// record lacks ignored, a missing or null field left at its default (0, false, "", an empty list, an empty
/// record), numbers and texts accepted for each other, every field written in declaration order.
/// </summary>
public static class JsonRecords
{
    /// <summary>
    /// Built once when the class is first used and then locked, so every read and write shares the
    /// same converters and cached type contracts.
    /// </summary>
    public static readonly JsonSerializerOptions Options = createOptions();

    private static JsonSerializerOptions createOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyProperties = true,
            IgnoreReadOnlyFields = true,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Korean and other texts stay readable in files and forms.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        };
        // The converters cover exactly string, int, long, float, bool and List<>. A field of
        // another type, such as double, falls back to the serializer's built-in reading, where the
        // NumberHandling above applies.
        o.Converters.Add(new TolerantString());
        o.Converters.Add(new TolerantInt());
        o.Converters.Add(new TolerantLong());
        o.Converters.Add(new TolerantFloat());
        o.Converters.Add(new TolerantBool());
        o.Converters.Add(new NullAsEmptyList());
        // The modifier runs when the contract of a type is built, not on every read; the setters
        // it wraps are then reused.
        o.TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { nullMembersStayEmpty } };
        // The resolver has to be set before this call, which throws when there is none. After it,
        // a change to the options throws.
        o.MakeReadOnly();
        return o;
    }

    /// <summary>A member that reads as null becomes its empty value: "", an empty list, a fresh record.</summary>
    private static void nullMembersStayEmpty(JsonTypeInfo info)
    {
        // Only object contracts have members to wrap; simple values and lists are left to their
        // converters.
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            var t = p.PropertyType;
            // A value type cannot hold null, and a member without a setter is not filled by
            // reading.
            if (t.IsValueType || p.Set == null) continue;
            Func<object> empty = null;
            if (t == typeof(string)) empty = () => "";
            else if (!t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null) empty = () => Activator.CreateInstance(t);
            if (empty == null) continue;
            // The first setter is kept in a local because the new one calls it; calling p.Set
            // inside the lambda would call the lambda itself without end.
            var set = p.Set;
            // empty() runs for each null, so two records never share one replacement object. Only
            // members pass through here: a null record inside a list stays null, and users of such
            // lists have to check for it.
            p.Set = (obj, value) => set(obj, value ?? empty());
        }
    }

    /// <summary>The record in <paramref name="json"/>; throws <see cref="JsonException"/> when it is not a JSON object.</summary>
    public static T FromJson<T>(string json) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonException("empty text");
        var trimmed = json.TrimStart();
        // The blank check above guarantees a first character. Texts such as "[1]" or "null" are
        // valid JSON but stop here.
        if (trimmed[0] != '{') throw new JsonException("not a JSON object");
        return JsonSerializer.Deserialize<T>(json, Options) ?? new T();
    }

    /// <summary>Like <see cref="FromJson{T}"/>, but false (and a fresh record) when the text is not a readable record.</summary>
    public static bool TryFromJson<T>(string json, out T record) where T : class, new()
    {
        try
        {
            record = FromJson<T>(json);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = new T();
            return false;
        }
    }

    /// <summary>The record as JSON text, every field in declaration order.</summary>
    public static string ToJson(object record)
    {
        // The runtime type decides which fields are written, so a caller may pass any record as
        // object. A null gives the text "null", which FromJson refuses.
        return record == null ? "null" : JsonSerializer.Serialize(record, record.GetType(), Options);
    }

    /// <summary>The `result_code` of any answer text: 0 when it has none, null when the text is not a JSON object.</summary>
    public static int? ResultCode(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // A missing code counts as 0, while null is kept for texts that are no JSON object, so
            // callers can tell the two apart.
            if (!doc.RootElement.TryGetProperty("result_code", out var rc)) return 0;
            // rc is only a view into doc, so its number is taken before doc is disposed on return.
            return readInt(rc);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Never refuses a value, unlike TolerantInt: 7.9 gives 7, "7" gives 7, and "7.5", "abc", true,
    /// null or a number beyond int give 0.
    /// </summary>
    private static int readInt(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (e.TryGetInt32(out var i)) return i;
                if (e.TryGetDouble(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
                return 0;
            case JsonValueKind.String:
                return int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
            default:
                return 0;
        }
    }

    // ---- converters: the wire is written by other programs, so each kind takes what it reasonably can ----

    private sealed class TolerantString : JsonConverter<string>
    {
        /// <summary>
        /// Lets null reach Read and Write. Without it the serializer would handle null itself, and
        /// a null inside a list of texts would stay null instead of becoming "".
        /// </summary>
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            switch (r.TokenType)
            {
                case JsonTokenType.String: return r.GetString();
                case JsonTokenType.Null: return "";
                // Copies the number's characters as sent instead of parsing them, so 1.50 stays
                // "1.50" and a long id loses no digits. The bytes lie in a sequence when the
                // reader's input is split over several buffers, otherwise in one span.
                case JsonTokenType.Number: return Encoding.UTF8.GetString(r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan.ToArray());
                case JsonTokenType.True: return "true";
                case JsonTokenType.False: return "false";
                default: throw new JsonException("expected a text");
            }
        }

        public override void Write(Utf8JsonWriter w, string v, JsonSerializerOptions o) => w.WriteStringValue(v ?? "");
    }

    /// <summary>
    /// Read settles which kinds of token count as a number; the subclasses supply only the parsing
    /// for their type, from a JSON number (TryNumber) or from a trimmed, non-blank text (TryText).
    /// </summary>
    private abstract class TolerantNumber<T> : JsonConverter<T> where T : struct
    {
        public override bool HandleNull => true;
        protected abstract bool TryNumber(ref Utf8JsonReader r, out T v);
        protected abstract bool TryText(string s, out T v);

        public override T Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            switch (r.TokenType)
            {
                case JsonTokenType.Null: return default;
                case JsonTokenType.Number: return TryNumber(ref r, out var n) ? n : throw new JsonException("number out of range");
                case JsonTokenType.String:
                {
                    var s = r.GetString();
                    // A blank text counts as 0, but one with other content must parse, or the
                    // record fails.
                    if (string.IsNullOrWhiteSpace(s)) return default;
                    return TryText(s.Trim(), out var v) ? v : throw new JsonException("not a number: " + s);
                }
                // T is not known to be numeric here, so the 1 for true is made by the subclass's
                // own text parser.
                case JsonTokenType.True: return TryText("1", out var one) ? one : default;
                case JsonTokenType.False: return default;
                default: throw new JsonException("expected a number");
            }
        }
    }

    private sealed class TolerantInt : TolerantNumber<int>
    {
        protected override bool TryNumber(ref Utf8JsonReader r, out int v)
        {
            if (r.TryGetInt32(out v)) return true;
            // Reached for numbers not written as a plain int: 7.9 is cut to 7, -3.7 to -3, and 1e2
            // gives 100. 3000000000 is out of range, returns false and makes Read throw.
            if (r.TryGetDouble(out var d) && d >= int.MinValue && d <= int.MaxValue) { v = (int)d; return true; }
            return false;
        }
        /// <summary>
        /// Whole numbers only, so the text "7.5" is refused although the JSON number 7.5 is read as
        /// 7.
        /// </summary>
        protected override bool TryText(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        public override void Write(Utf8JsonWriter w, int v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    private sealed class TolerantLong : TolerantNumber<long>
    {
        protected override bool TryNumber(ref Utf8JsonReader r, out long v)
        {
            if (r.TryGetInt64(out v)) return true;
            // As in TolerantInt, fractions are cut toward zero; a value that goes through double
            // keeps only about 15 to 17 significant digits.
            if (r.TryGetDouble(out var d) && d >= long.MinValue && d <= long.MaxValue) { v = (long)d; return true; }
            return false;
        }
        protected override bool TryText(string s, out long v) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        public override void Write(Utf8JsonWriter w, long v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    private sealed class TolerantFloat : TolerantNumber<float>
    {
        protected override bool TryNumber(ref Utf8JsonReader r, out float v)
        {
            // A number too large for float, such as 1e39, becomes infinity here and is written
            // back as 0 by Write.
            if (r.TryGetDouble(out var d)) { v = (float)d; return true; }
            v = 0;
            return false;
        }
        /// <summary>
        /// Takes "." as the decimal point whatever the device's culture; "1,5" is refused because
        /// thousands separators are not allowed.
        /// </summary>
        protected override bool TryText(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
        public override void Write(Utf8JsonWriter w, float v, JsonSerializerOptions o)
        {
            // JSON has no NaN or infinity; a broken value is written as 0 rather than making the whole record unwritable.
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteNumberValue(0);
        }
    }

    private sealed class TolerantBool : JsonConverter<bool>
    {
        public override bool HandleNull => true;

        public override bool Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            switch (r.TokenType)
            {
                case JsonTokenType.True: return true;
                case JsonTokenType.False:
                case JsonTokenType.Null: return false;
                // Any number but 0 is true, so 2 is true here while the text "2" below is false.
                case JsonTokenType.Number: return r.TryGetDouble(out var d) && d != 0;
                case JsonTokenType.String:
                {
                    var s = r.GetString()?.Trim();
                    // Other texts, such as "yes" or "", are false and do not throw, unlike an
                    // unreadable text for a number.
                    return s is "1" || string.Equals(s, "true", StringComparison.OrdinalIgnoreCase);
                }
                default: throw new JsonException("expected true or false");
            }
        }

        public override void Write(Utf8JsonWriter w, bool v, JsonSerializerOptions o) => w.WriteBooleanValue(v);
    }

    /// <summary>null for a list reads as an empty list; a list is always written (empty when unset).</summary>
    private sealed class NullAsEmptyList : JsonConverterFactory
    {
        /// <summary>
        /// Matches List&lt;&gt; itself with any element type, but not arrays, list interfaces or
        /// classes derived from List&lt;&gt;.
        /// </summary>
        public override bool CanConvert(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

        /// <summary>
        /// A converter must be bound to one concrete type, so the element type is taken from the
        /// list: List&lt;string&gt; gets a ListConverter&lt;string&gt;.
        /// </summary>
        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o) =>
            (JsonConverter)Activator.CreateInstance(typeof(ListConverter<>).MakeGenericType(t.GetGenericArguments()[0]));

        private sealed class ListConverter<T> : JsonConverter<List<T>>
        {
            public override bool HandleNull => true;

            public override List<T> Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
            {
                if (r.TokenType == JsonTokenType.Null) return new List<T>();
                if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a list");
                var list = new List<T>();
                // Each Deserialize call starts on an element's first token and ends on its last,
                // so the next Read lands on the following element or on the closing bracket.
                // Passing o on applies the same converters to the elements, so ["1", 2] fills a
                // List<int> with 1 and 2.
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    list.Add(JsonSerializer.Deserialize<T>(ref r, o));
                return list;
            }

            public override void Write(Utf8JsonWriter w, List<T> v, JsonSerializerOptions o)
            {
                w.WriteStartArray();
                if (v != null)
                    foreach (var x in v)
                        JsonSerializer.Serialize(w, x, o);
                w.WriteEndArray();
            }
        }
    }
}
