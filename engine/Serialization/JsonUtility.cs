/*
 * Converts records to JSON and back by reflection. FieldsOf drives both directions: it lists the
 * fields whose types IsSupported accepts and caches that table per type. Writing goes down through
 * WriteValue, which chooses the JSON form from the declared type. Reading parses the whole text
 * first, then ReadRecord creates an instance and TryRead converts each member found; a value that
 * does not fit leaves the field as the constructor set it. Malformed text surfaces as
 * FormatException, which TryFromJson turns into false.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The engine's JSON form of plain records: public instance fields only (no properties, no
/// <see cref="NonSerializedAttribute"/> fields), those of base classes first, each class's in declaration order.
/// Texts are always strings (null as ""), enums are numbers, arrays and lists are JSON arrays, nested records are
/// objects; other field types (dictionaries, delegates, <see cref="object"/>) are left out. The reader is lenient:
/// comments and trailing commas are allowed, unknown members and values of the wrong kind are skipped.
/// </summary>
/// <remarks>Threads: any thread; the per-type field tables are cached in a concurrent dictionary.</remarks>
public static class JsonUtility
{
    /// <summary>Deepest nesting written or read; deeper input is refused instead of overflowing the stack.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// A table depends on nothing but its type, so threads that race to build the same one get
    /// equal results.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldTables = new();

    /// <summary>
    /// The relaxed encoder leaves characters such as &lt; and most non-ASCII letters readable, so
    /// the output needs its own escaping before it is placed in HTML. With validation on, writer
    /// calls out of order throw instead of giving broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false, SkipValidation = false,
    };

    private static readonly JsonWriterOptions Pretty = Compact with { Indented = true };

    /// <summary>
    /// The depth limit for reading is enforced here, by the parser; ReadRecord and TryRead pass a
    /// depth along but do not test it.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth,
    };

    /// <summary>The record as compact JSON (indented with <paramref name="prettyPrint"/>); null gives "".</summary>
    public static string ToJson(object? record, bool prettyPrint = false)
    {
        if (record == null)
            return "";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer has to be disposed before the buffer is read, since disposing flushes its
        // last bytes.
        using (var writer = new Utf8JsonWriter(buffer, prettyPrint ? Pretty : Compact))
            WriteValue(writer, record, record.GetType(), 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a JSON object into a new <typeparamref name="T"/>. Throws <see cref="FormatException"/> when the text
    /// is no JSON object (or nests deeper than <see cref="MaxDepth"/>).
    /// </summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>As <see cref="FromJson{T}"/> for a type known at run time.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        using var document = Parse(json);
        // Valid JSON such as [1] or 3 is refused too, because a record can only be filled from
        // named members.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"The JSON text is not an object, so it cannot be read as {type.Name}.");
        return ReadRecord(document.RootElement, type, 0);
    }

    /// <summary>Like <see cref="FromJson{T}"/>, but false (and the default) instead of an exception.</summary>
    public static bool TryFromJson<T>(string? json, out T? record)
    {
        record = default;
        // Null must be caught here: Parse would throw ArgumentNullException, which the catch below
        // does not cover. Other exceptions, such as one for a type without a parameterless
        // constructor, also reach the caller.
        if (string.IsNullOrWhiteSpace(json))
            return false;
        try
        {
            record = FromJson<T>(json);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The serialised fields of <paramref name="type"/>, base class fields first.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => FieldTables.GetOrAdd(type, static t =>
    {
        // Collected from the type up to its base and then reversed: for B derived from A, the
        // table lists A's fields, then B's.
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
            chain.Add(c);
        // Each class is asked only for the fields it declares, so inherited ones do not appear
        // twice. Readonly fields are left out along with the unsupported ones.
        chain.Reverse();
        // Declaration order is the metadata order within one class.
        return chain.SelectMany(c => c
                .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsInitOnly && IsSupported(f.FieldType))
                .OrderBy(f => f.MetadataToken))
            .ToArray();
    });

    /// <summary>
    /// Null text throws ArgumentNullException; malformed or too deeply nested text throws
    /// FormatException with the parser's message.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, Lenient);
        }
        catch (JsonException e)
        {
            throw new FormatException("The text is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// The order of the tests matters. Strings, arrays and List&lt;&gt; are enumerable, so they
    /// must be accepted before the IEnumerable test rejects other collections. Element types are
    /// checked recursively: List&lt;int[]&gt; passes, while List&lt;object&gt; and int[,] do not. A
    /// record's own fields are not examined here, so a type that refers to itself does not recurse
    /// endlessly.
    /// </summary>
    private static bool IsSupported(Type t)
    {
        if (IsScalar(t) || t == typeof(string))
            return true;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsSupported(t.GetGenericArguments()[0]);
        if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t) ||
            t.IsPointer || t.IsInterface || t.IsAbstract || t.IsGenericTypeDefinition)
            return false;
        return t.IsClass || (t.IsValueType && !t.IsPrimitive);
    }

    /// <summary>
    /// Decimal is named separately because the runtime does not count it as primitive; bool and
    /// char are.
    /// </summary>
    private static bool IsScalar(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(decimal);

    /// <summary>
    /// The root is at depth 0 and each field or element adds one, so a chain of references that
    /// loops back stops with an exception at depth 65. Strings are handled before the null test so
    /// that a null string becomes "" and not a JSON null.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException($"{type.Name} nests deeper than {MaxDepth} levels; a record that refers to itself cannot be written.");
        if (type == typeof(string))
        {
            w.WriteStringValue((string?)value ?? "");
            return;
        }
        if (IsScalar(type))
        {
            WriteScalar(w, value!, type);
            return;
        }
        if (value == null)
        {
            w.WriteNullValue();
            return;
        }
        if (value is IList list && (type.IsArray || type.IsGenericType))
        {
            // Items are written by the declared element type, not their own, so a null in a list
            // of strings also comes out as "".
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            w.WriteStartArray();
            foreach (var item in list)
                WriteValue(w, item, element, depth + 1);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        // Uses the value's actual class: a field declared as Base that holds a Derived also writes
        // Derived's fields. Reading creates the declared type, so those extra members are then
        // skipped.
        foreach (var field in FieldsOf(value.GetType()))
        {
            w.WritePropertyName(field.Name);
            WriteValue(w, field.GetValue(value), field.FieldType, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteScalar(Utf8JsonWriter w, object value, Type type)
    {
        // Treats an enum as its underlying integer. The boxed value is still the enum, which is
        // why the integer cases go through Convert instead of a cast.
        if (type.IsEnum)
            type = Enum.GetUnderlyingType(type);
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: w.WriteBooleanValue((bool)value); break;
            case TypeCode.Char: w.WriteStringValue(((char)value).ToString()); break;
            case TypeCode.Single:
                var f = Convert.ToSingle(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinity and the writer would throw on them, so they are
                // written as invariant text, which TryReadScalar parses back.
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                break;
            case TypeCode.Double:
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            case TypeCode.Decimal: w.WriteNumberValue((decimal)value); break;
            // Kept apart from the default case because values above long.MaxValue would overflow
            // in ToInt64.
            case TypeCode.UInt64: w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture)); break;
            default: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static object ReadRecord(JsonElement element, Type type, int depth)
    {
        // The instance comes from the parameterless constructor, public or not, so members missing
        // from the JSON keep their initial values. Holding it as object keeps a struct in one box,
        // which SetValue changes in place; a typed local would have only copies changed.
        var record = Activator.CreateInstance(type, nonPublic: true)
                     ?? throw new FormatException($"{type.Name} cannot be created for reading.");
        // Goes by the type's fields and not by the JSON, so unknown members are never looked at.
        // Names are matched with case, and when a name is repeated the last one counts.
        foreach (var field in FieldsOf(type))
        {
            if (element.TryGetProperty(field.Name, out var member) &&
                TryRead(member, field.FieldType, depth + 1, out var value))
                field.SetValue(record, value);
        }
        return record;
    }

    // False when the value does not fit the field; the field then keeps its default.
    private static bool TryRead(JsonElement e, Type type, int depth, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: value = e.GetString(); return true;
                // Succeeds with null, so an explicit JSON null overwrites a string's initial
                // value, unlike a missing member.
                case JsonValueKind.Null: return true;
                // Keeps the text as written: 1.50 becomes "1.50" and true becomes "true".
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False: value = e.GetRawText(); return true;
                default: return false;
            }
        }
        if (IsScalar(type))
            return TryReadScalar(e, type, out value);
        // Null is stored in arrays, lists and class records, but refused for structs, which keep
        // their initial value.
        if (e.ValueKind == JsonValueKind.Null)
            return !type.IsValueType;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (e.ValueKind != JsonValueKind.Array)
                return false;
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            // An item that does not fit is replaced by the default and not dropped, so later items
            // keep their index: [1, "x", 3] read as int[] gives 1, 0, 3.
            foreach (var item in e.EnumerateArray())
                items.Add(TryRead(item, elementType, depth + 1, out var v) ? v : Default(elementType));
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Count);
                items.CopyTo(array, 0);
                value = array;
            }
            else
                value = items;
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object)
            return false;
        value = ReadRecord(e, type, depth);
        return true;
    }

    /// <summary>
    /// Converts a JSON value to a boxed primitive, decimal or enum, and returns false when it does
    /// not fit. JSON null fits none of them, so the field keeps its initial value.
    /// </summary>
    private static bool TryReadScalar(JsonElement e, Type type, out object? value)
    {
        value = null;
        var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        var code = Type.GetTypeCode(target);
        if (code == TypeCode.Boolean)
        {
            // Whole numbers are accepted as well: 0 is false and any other is true. A fraction
            // such as 0.5 is refused.
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) value = e.GetBoolean();
            else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) value = n != 0;
            return value != null;
        }
        if (code == TypeCode.Char)
        {
            // The length is counted in UTF-16 units, so a symbol that needs a surrogate pair is
            // refused.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s) value = s[0];
            return value != null;
        }
        if (type.IsEnum && e.ValueKind == JsonValueKind.String)
        {
            // Names must match in case. Enum.TryParse also accepts digits in quotes, so "3" is
            // read as the number.
            if (!Enum.TryParse(type, e.GetString(), ignoreCase: false, out var named)) return false;
            value = named;
            return true;
        }
        double number;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Avoids the loss of digits above 2^53, where 9007199254740993 would come back from a
            // double as 9007199254740992. When the exact read fails, as for 2.5 in a long field,
            // the double path below takes over and gives 2.
            if (code is TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Decimal && TryExact(e, code, out value))
            {
                if (type.IsEnum) value = Enum.ToObject(type, value!);
                return true;
            }
            number = e.GetDouble();
        }
        else if (e.ValueKind == JsonValueKind.String &&
                 double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number))
        {
            // Named values ("NaN", "Infinity") and numbers quoted by other writers.
        }
        else
            return false;
        try
        {
            // Convert would round to the nearest integer, so integer targets are truncated first:
            // 2.9 gives 2 and -2.9 gives -2. A result outside the target's range, such as 300 for
            // a byte, throws OverflowException and is reported as not fitting.
            value = code is TypeCode.Single or TypeCode.Double
                ? Convert.ChangeType(number, target, CultureInfo.InvariantCulture)
                : Convert.ChangeType(Math.Truncate(number), target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return false;
        }
        if (type.IsEnum) value = Enum.ToObject(type, value!);
        return true;
    }

    // 64-bit integers and decimals beyond double's exact range are read without a detour through double.
    private static bool TryExact(JsonElement e, TypeCode code, out object? value)
    {
        value = null;
        switch (code)
        {
            case TypeCode.Int64 when e.TryGetInt64(out var l): value = l; return true;
            case TypeCode.UInt64 when e.TryGetUInt64(out var u): value = u; return true;
            case TypeCode.Decimal when e.TryGetDecimal(out var m): value = m; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Fills the place of an unreadable array or list item: null for reference types, a newly
    /// created value for value types.
    /// </summary>
    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;
}
