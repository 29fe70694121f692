using System.Globalization;
using System.Text;

namespace Orvo.Halyard.Apis.Json.Model;

/// <summary>
/// The SDK's JSON text forms: compact (no white space) and pretty (one item per line, 2-space indent).
/// Everything outside printable ASCII is written as \uXXXX with upper-case digits; doubles carry at most
/// 15 significant digits and always read back as doubles. Stateless; any thread.
/// </summary>
internal static class NodeWriter
{
    public static string Write(Node? node, bool pretty)
    {
        var builder = new StringBuilder(256);
        WriteValue(builder, node, pretty, 0);
        return builder.ToString();
    }

    public static void WriteValue(StringBuilder builder, Node? node, bool pretty, int indent)
    {
        switch (node)
        {
            case null: builder.Append("null"); break;
            case ObjectNode obj: WriteObject(builder, obj, pretty, indent); break;
            case ArrayNode array: WriteArray(builder, array, pretty, indent); break;
            case StringNode s:
                if (s.Value == null) builder.Append("null");
                else WriteString(builder, s.Value);
                break;
            case IntNode i: builder.Append(i.Value); break;
            case LongNode l: builder.Append(l.Value); break;
            case DoubleNode d: WriteDouble(builder, d.Value); break;
            case BoolNode b: builder.Append(b.Value ? "true" : "false"); break;
        }
    }

    private static void WriteObject(StringBuilder builder, ObjectNode node, bool pretty, int indent)
    {
        if (node.Count == 0)
        {
            builder.Append("{}");
            return;
        }
        builder.Append('{');
        for (int i = 0; i < node.Count; i++)
        {
            if (i > 0)
                builder.Append(',');
            if (pretty)
                NewLine(builder, indent + 1);
            WriteString(builder, node.NameAt(i));
            builder.Append(pretty ? ": " : ":");
            WriteValue(builder, node.ChildAt(i), pretty, indent + 1);
        }
        if (pretty)
            NewLine(builder, indent);
        builder.Append('}');
    }

    private static void WriteArray(StringBuilder builder, ArrayNode node, bool pretty, int indent)
    {
        if (node.Count == 0)
        {
            builder.Append("[]");
            return;
        }
        builder.Append('[');
        for (int i = 0; i < node.Count; i++)
        {
            if (i > 0)
                builder.Append(',');
            if (pretty)
                NewLine(builder, indent + 1);
            WriteValue(builder, node.ChildAt(i), pretty, indent + 1);
        }
        if (pretty)
            NewLine(builder, indent);
        builder.Append(']');
    }

    private static void NewLine(StringBuilder builder, int indent) => builder.Append('\n').Append(' ', indent * 2);

    public static void WriteDouble(StringBuilder builder, double value)
    {
        if (!double.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no form for an infinite or not-a-number value");
        string text = value.ToString("G15", CultureInfo.InvariantCulture);
        builder.Append(text);
        if (text.AsSpan().IndexOfAny('.', 'E') < 0)
            builder.Append(".0");
    }

    public static void WriteString(StringBuilder builder, string value)
    {
        builder.Append('"');
        ReadOnlySpan<char> rest = value.AsSpan();
        while (!rest.IsEmpty)
        {
            int plain = rest.IndexOfAnyExceptInRange(' ', '~');
            int special = rest.IndexOfAny('"', '\\');
            int stop = plain < 0 ? special : special < 0 ? plain : Math.Min(plain, special);
            if (stop < 0)
            {
                builder.Append(rest);
                break;
            }
            builder.Append(rest[..stop]);
            char c = rest[stop];
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                case '\f': builder.Append("\\f"); break;
                case '\b': builder.Append("\\b"); break;
                default: builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
            rest = rest[(stop + 1)..];
        }
        builder.Append('"');
    }
}
