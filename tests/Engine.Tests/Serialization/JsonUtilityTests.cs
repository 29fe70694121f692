/*
 * Pins down how JsonUtility writes and reads objects: the exact text from ToJson, a round trip
 * through FromJson, and the treatment of loose or broken input. Versioned, Body and Leaf form an
 * inheritance chain that holds the different kinds of field, with Item as the nested object. The
 * writer test compares whole strings, so renaming or reordering the fields changes its expected
 * text.
 */
namespace Engine.Tests.Serialization;

public sealed class JsonUtilityTests
{
    /// <summary>
    /// Root of the chain; its field comes first in the output, before those of Body and then Leaf.
    /// </summary>
    public class Versioned
    {
        public string? version;
    }

    public class Body : Versioned
    {
        public long id;
        public string? data;
        public float rate;
        public bool flag;
        public Kind kind;
        public int[]? numbers;
        public List<Item>? items;
        public Item? single;
        /// <summary>
        /// This property and the next three fields hold non-null values, so their absence from the
        /// output shows that they are left out by kind and not for being empty.
        /// </summary>
        public string Ignored => "property";
        [NonSerialized] public string? skipped = "no";
        public Dictionary<string, int>? map = new() { ["a"] = 1 };
        public object? anything = 5;
    }

    public sealed class Leaf : Body
    {
        public string? last;
    }

    public sealed class Item
    {
        public string? name;
        public int idx;
    }

    /// <summary>
    /// Written as its number, so reordering the members changes the output; the reader also accepts
    /// the name.
    /// </summary>
    public enum Kind { None, One, Two }

    [Fact]
    public void Writes_base_fields_first_compact_and_leaves_out_what_is_no_plain_field()
    {
        var record = new Leaf
        {
            version = "9.0.41", id = 12, data = "{\"a\":\"b\"}", rate = 0.1f, flag = true, kind = Kind.Two,
            numbers = [1, 2], items = [new Item { name = "x", idx = 3 }], last = null,
        };

        var json = JsonUtility.ToJson(record);

        // A null string is written as an empty one, whereas a null object stays null. The float
        // appears as 0.1, without the extra digits that widening it to double would bring.
        Assert.Equal(
            "{\"version\":\"9.0.41\",\"id\":12,\"data\":\"{\\\"a\\\":\\\"b\\\"}\",\"rate\":0.1,\"flag\":true,\"kind\":2," +
            "\"numbers\":[1,2],\"items\":[{\"name\":\"x\",\"idx\":3}],\"single\":null,\"last\":\"\"}", json);
    }

    [Fact]
    public void Reads_back_what_it_wrote()
    {
        // long.MaxValue has no exact double, so a reader that went through double would be caught.
        // The text mixes a non-ASCII letter, a quote and a line break to test escaping.
        var record = new Leaf
        {
            version = "1", id = long.MaxValue, data = "é\"\n", rate = 1.1f, kind = Kind.One,
            numbers = [7], items = [new Item { name = "n", idx = -1 }], single = new Item { idx = 4 }, last = "z"
        };

        var back = JsonUtility.FromJson<Leaf>(JsonUtility.ToJson(record, prettyPrint: true));

        Assert.Equal(record.version, back.version);
        Assert.Equal(long.MaxValue, back.id);
        Assert.Equal(record.data, back.data);
        Assert.Equal(1.1f, back.rate);
        Assert.Equal(Kind.One, back.kind);
        Assert.Equal([7], back.numbers!);
        Assert.Equal("n", Assert.Single(back.items!).name);
        Assert.Equal(4, back.single!.idx);
        Assert.Equal("z", back.last);
    }

    [Fact]
    public void Reader_is_lenient_about_comments_commas_unknown_members_and_wrong_kinds()
    {
        // Each member strays in its own way: quoted numbers, a number for a bool or a string, an
        // enum by name, an unknown nested member, a string where an object belongs, and a trailing
        // comma.
        const string json = """
            { // written by hand
              "id": "42", "rate": 2, "flag": 1, "kind": "Two", "unknown": {"deep": [1, 2]},
              "numbers": [1, "x", 3], "data": 5, "single": "not an object", "version": null,
            }
            """;

        var back = JsonUtility.FromJson<Body>(json);

        Assert.Equal(42, back.id);
        Assert.Equal(2f, back.rate);
        Assert.True(back.flag);
        Assert.Equal(Kind.Two, back.kind);
        // The unreadable element becomes 0 and keeps its place, so later elements do not shift.
        Assert.Equal([1, 0, 3], back.numbers!);
        Assert.Equal("5", back.data);
        Assert.Null(back.single);
        // An explicit null is read as null, although the writer turns a null string into an empty
        // one.
        Assert.Null(back.version);
    }

    /// <summary>
    /// Covers empty text, plain words, valid JSON whose root is an array or a string, and an object
    /// that breaks off.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"id\":")]
    public void Text_that_is_no_object_is_a_format_error(string json)
    {
        Assert.Throws<FormatException>(() => JsonUtility.FromJson<Body>(json));
        Assert.False(JsonUtility.TryFromJson<Body>(json, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_not_overflowed()
    {
        // A reader that recursed without a limit would exhaust the stack here, and .NET cannot
        // catch that: the whole test process would end instead of one test failing.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Throws<FormatException>(() => JsonUtility.FromJson<Body>("{\"numbers\":" + deep + "}"));
    }
}
