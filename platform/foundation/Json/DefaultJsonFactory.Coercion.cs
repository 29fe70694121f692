using Orvo.Halyard.Apis.Json.Model;
using Convert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Json;

public partial class DefaultJsonFactory
{
    /// <summary>
    /// Which JSON kinds each typed read accepts, shared by members and elements. A JSON string is converted
    /// with the caller's default, so a text that does not parse gives that default (with the conversion's line).
    /// </summary>
    internal static class Coercion
    {
        public static bool ToBool(Node node, bool defaultValue) => node switch
        {
            BoolNode b => b.Value,
            StringNode s => Convert.ToBool(s.Value, defaultValue),
            _ => defaultValue,
        };

        public static double ToDouble(Node node, double defaultValue) => node switch
        {
            IntNode i => i.Value,
            LongNode l => l.Value,
            DoubleNode d => d.Value,
            StringNode s => Convert.ToDouble(s.Value, defaultValue),
            _ => defaultValue,
        };

        public static float ToFloat(Node node, float defaultValue) => node switch
        {
            IntNode or LongNode or DoubleNode => (float)ToDouble(node, defaultValue),
            StringNode s => (float)Convert.ToDouble(s.Value, defaultValue),
            _ => defaultValue,
        };

        // A 64-bit value outside 32 bits gives the default rather than its low bits.
        public static int ToInt(Node node, int defaultValue) => node switch
        {
            IntNode i => i.Value,
            LongNode l => l.Value is >= int.MinValue and <= int.MaxValue ? (int)l.Value : defaultValue,
            StringNode s => Convert.ToInt32(s.Value, defaultValue),
            _ => defaultValue,
        };

        public static long ToLong(Node node, long defaultValue) => node switch
        {
            IntNode i => i.Value,
            LongNode l => l.Value,
            StringNode s => Convert.ToInt64(s.Value, defaultValue),
            _ => defaultValue,
        };
    }
}
