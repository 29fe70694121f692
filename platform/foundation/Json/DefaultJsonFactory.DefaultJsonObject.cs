/*
 * Implements the by-name hooks of the JSON object facade over one document node. Scalar reads go
 * through Read, which looks the member up and lets a Coercion method convert it; container reads
 * go through ReadContainer, which checks the kind and wraps the child. Writes go through Set,
 * which replaces or adds a member with a freshly built or unwrapped node. Lookup failures in reads
 * are logged and answered here, while failures in writes, OnAllKeys and OnHasKey are thrown to the
 * caller.
 */
using Orvo.Halyard.Apis.Json.Model;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Json;

public partial class DefaultJsonFactory
{
    /// <summary>A facade object over one node; a wrapper with no node (the text null) reads defaults and drops writes.</summary>
    internal sealed class DefaultJsonObject(Node? jsonData) : JsonObject
    {
        private readonly Node? _jsonData = jsonData;

        private static Logger Log => Logger.GetInstance(typeof(DefaultJsonObject));

        public Node? GetInnerInstance() => _jsonData;

        public override string ToString() => Compact(_jsonData, Log);

        protected override string? OnToPrettyString() => NodeWriter.Write(_jsonData, true);

        /// <summary>
        /// Throws for a node that is present but not an object, so the null test must come first
        /// wherever a missing node has to be harmless.
        /// </summary>
        private ObjectNode Object =>
            _jsonData as ObjectNode ?? throw new InvalidOperationException("The JSON value is not an object");

        /// <summary>
        /// The names are copied into a new list, so a caller can add members while it walks the
        /// result.
        /// </summary>
        protected override ICollection<string>? OnAllKeys() => _jsonData == null ? null : new List<string>(Object.Names);

        /// <summary>
        /// With no node the answer is false even for a null key; only with a node does a null key
        /// throw. The test looks for the name and does not read the value.
        /// </summary>
        protected override bool OnHasKey(string? key)
        {
            if (_jsonData == null)
                return false;
            ArgumentNullException.ThrowIfNull(key);
            return Object.IndexOf(key) >= 0;
        }

        /// <summary>
        /// A null key or a missing member gives the default silently. A member that holds null, or
        /// a node that is not an object, throws inside the try and gives the default with an Error
        /// line.
        /// </summary>
        private T Read<T>(string? key, T defaultValue, string typeWord, string tag, Func<Node, T, T> accept)
        {
            if (_jsonData == null)
                return defaultValue;
            try
            {
                // The null test on the key comes first, so a null key never reaches the Object
                // property, which could throw.
                if (key == null || !Object.TryGet(key, out Node? member))
                    return defaultValue;
                if (member == null)
                    throw new InvalidOperationException("The member holds null");
                return accept(member, defaultValue);
            }
            catch (Exception)
            {
                Log.Error("Can not parse " + typeWord + " value by key: " + key, tag);
                return defaultValue;
            }
        }

        protected override bool OnParseBool(string? key, bool defaultValue) => Read(key, defaultValue, "bool", "OnParseBool", Coercion.ToBool);
        protected override double OnParseDouble(string? key, double defaultValue) => Read(key, defaultValue, "double", "OnParseDouble", Coercion.ToDouble);
        protected override float OnParseFloat(string? key, float defaultValue) => Read(key, defaultValue, "float", "OnParseFloat", Coercion.ToFloat);
        /// <summary>
        /// A member holding 3000000000 is above 2147483647 and gives the default, and so does 2.5;
        /// neither writes a log line in the coercion.
        /// </summary>
        protected override int OnParseInt(string? key, int defaultValue) => Read(key, defaultValue, "int", "OnParseInt", Coercion.ToInt);
        protected override long OnParseLong(string? key, long defaultValue) => Read(key, defaultValue, "long", "OnParseLong", Coercion.ToLong);

        /// <summary>
        /// A member of another kind gives the fallback silently, where the array's string read logs
        /// it: the number 12 read with default "x" gives "x", not "12".
        /// </summary>
        protected override string? OnParseString(string? key, string? defaultValue) =>
            Read(key, defaultValue, "string", "OnParseString", (node, fallback) => node is StringNode s ? s.Value : fallback);

        private Node? ReadContainer(string? key, string typeWord, string tag, NodeKind kind)
        {
            if (_jsonData == null)
                return null;
            try
            {
                // A missing member, a null one and one of another kind all give null without a log
                // line; the catch is reached when the node itself is not an object.
                return key != null && Object.TryGet(key, out Node? member) && member?.Kind == kind ? member : null;
            }
            catch (Exception)
            {
                Log.Error("Can not parse " + typeWord + " by key: " + key, tag);
                return null;
            }
        }

        protected override JsonArray? OnParseJsonArray(string? key) =>
            ReadContainer(key, "JsonArray", "OnParseJsonArray", NodeKind.Array) is { } node ? new DefaultJsonArray(node) : null;

        protected override JsonObject? OnParseJsonObject(string? key) =>
            ReadContainer(key, "JsonObject", "OnParseJsonObject", NodeKind.Object) is { } node ? new DefaultJsonObject(node) : null;

        /// <summary>
        /// With no node the call returns before the key is checked. Otherwise the key, the node's
        /// kind and the value are checked in that order, and a value that throws, such as an
        /// infinite double, leaves the member as it was.
        /// </summary>
        private JsonObject Set(string? key, Func<Node?> value)
        {
            if (_jsonData == null)
                return this;
            ArgumentNullException.ThrowIfNull(key);
            Object.Set(key, value());
            return this;
        }

        protected override JsonObject OnPutBool(string? key, bool value) => Set(key, () => BoolNode.Of(value));
        protected override JsonObject OnPutDouble(string? key, double value) => Set(key, () => ValueNode(value));
        protected override JsonObject OnPutFloat(string? key, float value) => Set(key, () => ValueNode(value));
        protected override JsonObject OnPutInt(string? key, int value) => Set(key, () => new IntNode(value));
        protected override JsonObject OnPutLong(string? key, long value) => Set(key, () => new LongNode(value));
        protected override JsonObject OnPutString(string? key, string? value) => Set(key, () => new StringNode(value));
        /// <summary>
        /// A null array makes NodeOf throw, so nothing is put, whereas appending a null container
        /// to an array is silently skipped.
        /// </summary>
        protected override JsonObject OnPutJsonArray(string? key, JsonArray? value) => Set(key, () => NodeOfArray(value));
        protected override JsonObject OnPutJsonObject(string? key, JsonObject? value) => Set(key, () => NodeOfObject(value));

        /// <summary>Puts a node as it is (the preference files keep members that are not texts).</summary>
        internal void PutNode(string key, Node? node) => Object.Set(key, node);
    }

    /// <summary>
    /// Null is sent on to NodeOf, which throws for it. A null result therefore comes only from a
    /// wrapper that has no node. The wrapper's type is checked, not the kind of its node.
    /// </summary>
    private static Node? NodeOfArray(JsonArray? value) =>
        value is null or DefaultJsonArray ? NodeOf(value) : throw new InvalidCastException(value.GetType().FullName + " is not a DefaultJsonArray");

    private static Node? NodeOfObject(JsonObject? value) =>
        value is null or DefaultJsonObject ? NodeOf(value) : throw new InvalidCastException(value.GetType().FullName + " is not a DefaultJsonObject");
}
