/*
 * Implements the by-position hooks of JsonArray over one document node. Writes go through Add,
 * AddContainer, InsertAt or InsertContainer, which build or unwrap a node and hand it to the
 * ArrayNode. Reads go through Read or ReadContainer, which check the index, fetch the child, then
 * convert or wrap it. A failing write throws out of this class and is caught by the public method
 * of JsonArray that called the hook, while a failing typed read is logged and answered with the
 * default right here.
 */
using Orvo.Halyard.Apis.Json.Model;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Json;

public partial class DefaultJsonFactory
{
    /// <summary>A facade array over one node; over a node of another kind it has size 0 and refuses writes.</summary>
    internal sealed class DefaultJsonArray(Node? jsonData) : JsonArray
    {
        /// <summary>
        /// Null means a wrapper with no node: writes do nothing and reads give defaults. The
        /// reference is fixed, but the node's content can change through another wrapper that holds
        /// the same node.
        /// </summary>
        private readonly Node? _jsonData = jsonData;

        private static Logger Log => Logger.GetInstance(typeof(DefaultJsonArray));

        public Node? GetInnerInstance() => _jsonData;

        public override string ToString() => Compact(_jsonData, Log);

        protected override string? OnToPrettyString() => NodeWriter.Write(_jsonData, true);

        /// <summary>
        /// Writers come here after their own null check, so this throws only for a node of another
        /// kind; JsonArray then logs the error and returns the array unchanged.
        /// </summary>
        private ArrayNode Array =>
            _jsonData as ArrayNode ?? throw new InvalidOperationException("The JSON value is not an array");

        /// <summary>
        /// The value comes as a delegate so that nothing is built, and a not-a-number value raises
        /// no error, when there is no node. Otherwise the array is resolved first and the value
        /// second, so a throw in either adds nothing.
        /// </summary>
        private JsonArray Add(Func<Node?> value)
        {
            if (_jsonData != null)
                Array.Add(value());
            return this;
        }

        /// <summary>
        /// A null facade is skipped without a log line. A facade that has no node is not null
        /// itself: NodeOf gives null for it, and that null is passed to the array.
        /// </summary>
        private JsonArray AddContainer(object? value)
        {
            if (_jsonData != null && value != null)
                Array.Add(NodeOf(value));
            return this;
        }

        protected override JsonArray OnAppendBool(bool value) => Add(() => BoolNode.Of(value));
        protected override JsonArray OnAppendDouble(double value) => Add(() => ValueNode(value));
        /// <summary>
        /// The float is widened to double before it is stored, so 0.1f is held as
        /// 0.10000000149011612.
        /// </summary>
        protected override JsonArray OnAppendFloat(float value) => Add(() => ValueNode(value));
        protected override JsonArray OnAppendInt(int value) => Add(() => new IntNode(value));
        protected override JsonArray OnAppendLong(long value) => Add(() => new LongNode(value));
        protected override JsonArray OnAppendString(string? value) => Add(() => value == null ? null : new StringNode(value));
        /// <summary>
        /// A foreign implementation throws while the argument is evaluated, before AddContainer
        /// runs, so it is refused even when this wrapper has no node.
        /// </summary>
        protected override JsonArray OnAppendJsonArray(JsonArray? value) => AddContainer(value is null or DefaultJsonArray ? value : Foreign(value));
        protected override JsonArray OnAppendJsonObject(JsonObject? value) => AddContainer(value is null or DefaultJsonObject ? value : Foreign(value));

        /// <summary>
        /// The index is not checked here but passed straight to ArrayNode.Insert; with no node it
        /// is ignored altogether.
        /// </summary>
        private JsonArray InsertAt(int index, Func<Node?> value)
        {
            if (_jsonData != null)
                Array.Insert(index, value());
            return this;
        }

        private JsonArray InsertContainer(int index, object? value)
        {
            if (_jsonData != null && value != null)
                Array.Insert(index, NodeOf(value));
            return this;
        }

        protected override JsonArray OnInsertBool(int index, bool value) => InsertAt(index, () => BoolNode.Of(value));
        protected override JsonArray OnInsertDouble(int index, double value) => InsertAt(index, () => ValueNode(value));
        protected override JsonArray OnInsertFloat(int index, float value) => InsertAt(index, () => ValueNode(value));
        protected override JsonArray OnInsertInt(int index, int value) => InsertAt(index, () => new IntNode(value));
        protected override JsonArray OnInsertLong(int index, long value) => InsertAt(index, () => new LongNode(value));
        protected override JsonArray OnInsertString(int index, string? value) => InsertAt(index, () => value == null ? null : new StringNode(value));
        protected override JsonArray OnInsertJsonArray(int index, JsonArray? value) => InsertContainer(index, value is null or DefaultJsonArray ? value : Foreign(value));
        protected override JsonArray OnInsertJsonObject(int index, JsonObject? value) => InsertContainer(index, value is null or DefaultJsonObject ? value : Foreign(value));

        private static object Foreign(object value) =>
            throw new InvalidCastException(value.GetType().FullName + " is not an object of the default JSON implementation");

        /// <summary>
        /// With three elements, index 3 gives the default silently, while index -1 passes the first
        /// test, throws inside the try and gives the default with an Error line.
        /// </summary>
        private T Read<T>(int index, T defaultValue, string typeWord, string tag, Func<Node, T, T> accept)
        {
            if (_jsonData is not ArrayNode array || index >= array.Count)
                return defaultValue;
            try
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                // A null element counts as a failed read and is logged, unlike an index past the
                // end.
                Node element = array.ChildAt(index) ?? throw new InvalidOperationException("The element is null");
                return accept(element, defaultValue);
            }
            catch (Exception)
            {
                Log.Error("Can not parse " + typeWord + " value by index: " + index, tag);
                return defaultValue;
            }
        }

        protected override bool OnParseBool(int index, bool defaultValue) => Read(index, defaultValue, "bool", "OnParseBool", Coercion.ToBool);
        protected override double OnParseDouble(int index, double defaultValue) => Read(index, defaultValue, "double", "OnParseDouble", Coercion.ToDouble);
        protected override float OnParseFloat(int index, float defaultValue) => Read(index, defaultValue, "float", "OnParseFloat", Coercion.ToFloat);
        /// <summary>
        /// An element of a kind that the coercion does not take, such as 1.5 here, gives the
        /// default without a log line.
        /// </summary>
        protected override int OnParseInt(int index, int defaultValue) => Read(index, defaultValue, "int", "OnParseInt", Coercion.ToInt);
        protected override long OnParseLong(int index, long defaultValue) => Read(index, defaultValue, "long", "OnParseLong", Coercion.ToLong);

        /// <summary>
        /// Numbers and booleans are not turned into text: the throw makes Read log the mismatch and
        /// return the default.
        /// </summary>
        protected override string? OnParseString(int index, string? defaultValue) =>
            Read(index, defaultValue, "string", "OnParseString",
                (node, _) => node is StringNode s ? s.Value : throw new InvalidOperationException("The element is not a string"));

        private Node? ReadContainer(int index, string typeWord, string tag, NodeKind kind)
        {
            if (_jsonData is not ArrayNode array || index >= array.Count)
                return null;
            if (index < 0)
            {
                Log.Error("Can not parse " + typeWord + " by index: " + index, tag);
                return null;
            }
            Node? element = array.ChildAt(index);
            // A null element or one of another kind gives null without a log line, so callers can
            // probe for a container.
            return element?.Kind == kind ? element : null;
        }

        protected override JsonArray? OnParseJsonArray(int index) =>
            ReadContainer(index, "JsonArray", "OnParseJsonArray", NodeKind.Array) is { } node ? new DefaultJsonArray(node) : null;

        protected override JsonObject? OnParseJsonObject(int index) =>
            ReadContainer(index, "JsonObject", "OnParseJsonObject", NodeKind.Object) is { } node ? new DefaultJsonObject(node) : null;

        protected override int OnSize() => _jsonData is ArrayNode array ? array.Count : 0;
    }
}
