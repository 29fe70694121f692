/*
 * Pins down the JSON wrapper: parsing, typed reads, building, writing and mapping objects, down to
 * the exact text and log lines. Tests get JsonObject and JsonArray nodes from the shared
 * JsonFactory, read or change them, then compare the written form and the lines gathered in
 * OutLines. Bad input is expected to give null, a default or an unchanged node, often with a log
 * line, so many tests call ClearOutput after their setup to look at the lines of the tested step
 * alone. Larger sets of cases sit in static dictionaries, whose keys are handed to theories that
 * look the case up again.
 */
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Util;

namespace Platform.Foundation.Tests.Json;

public sealed class JsonFacadeTests : SdkTest
{
    /// <summary>
    /// Fixes the culture before a test body runs, because number texts are read by the current
    /// culture: "1,5" gives 15 here but 1.5 under de-DE. A test that needs another culture sets it
    /// again itself.
    /// </summary>
    public JsonFacadeTests()
    {
        UseCulture("");
    }

    private static JsonFactory Factory => JsonFactory.GetInstance();

    /// <summary>
    /// The null-forgiving mark checks nothing at run time: malformed text still gives null here and
    /// makes the test fail at its first use of the result. Use it for text that must parse.
    /// </summary>
    private static JsonObject Parse(string text) => Factory.GetJsonObject(text)!;

    /// <summary>
    /// The factory's first-use line turns up or not depending on which test ran earlier, so tests
    /// that count lines exactly, or expect none, go through this filter to stay independent of
    /// order.
    /// </summary>
    private string[] LinesAfterFactory()
    {
        // Drop the registry's own first-use line.
        return OutLines.Where(line => !line.Contains("[DoGetInstance]")).ToArray();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Blank_text_gives_null_without_a_line(string? text)
    {
        Assert.Null(Factory.GetJsonObject(text));
        Assert.Null(Factory.GetJsonArray(text));
        Assert.Empty(LinesAfterFactory());
    }

    [Theory]
    [InlineData("{", "GetJsonObject", "Getting json object error: ")]
    [InlineData("[1,", "GetJsonArray", "Getting json array error: ")]
    public void Invalid_text_gives_null_and_one_fatal_line(string text, string tag, string words)
    {
        // The tag does two jobs: it picks the parser to call and is also the method name expected
        // in the log line, so the two can not drift apart.
        object? parsed = tag == "GetJsonObject" ? Factory.GetJsonObject(text) : Factory.GetJsonArray(text);

        Assert.Null(parsed);
        // Lines that do not open with a bracket are skipped, since the text of a logged exception
        // can run over several lines. Assert.Single then demands exactly one real entry.
        Assert.StartsWith($"[JsonFactory][Fatal][{tag}] {words}System.FormatException", Assert.Single(LinesAfterFactory(), l => l.StartsWith('[')));
    }

    [Fact]
    public void Empty_containers_print_compactly()
    {
        Assert.Equal("{}", Factory.CreateJsonObject().ToString());
        Assert.Equal("[]", Factory.CreateJsonArray().ToString());
        Assert.Equal("{}", Factory.CreateJsonObject().ToPrettyString());
    }

    [Fact]
    public void Member_reads_coerce_kinds_as_the_table_says()
    {
        // Covers one member per kind. Texts "5" and "1e3" are converted to numbers, the int -7
        // widens to long and double, and 5.0 reads as float but not as int, where the default 7
        // comes back. A number is not turned into a string either, so reading "c" as text gives
        // null. None of these mismatches may write a line, which the last assertion checks.
        JsonObject o = Parse("""{"a":"5","b":"abc","c":5.0,"d":4294967297,"e":true,"f":null,"g":-7,"h":"1e3"}""");
        ClearOutput();

        Assert.Equal(5, o.ParseInt("a", 7));
        Assert.Equal(7, o.ParseInt("c", 7));
        Assert.Equal(4294967297L, o.ParseLong("d"));
        Assert.Equal(-7L, o.ParseLong("g"));
        Assert.Equal(-7d, o.ParseDouble("g"));
        Assert.Equal(1000d, o.ParseDouble("h"));
        Assert.Equal(5f, o.ParseFloat("c"));
        Assert.True(o.ParseBool("e"));
        Assert.True(o.HasKey("f"));
        // Member names are case-sensitive. The line above shows that a member holding null still
        // counts as present.
        Assert.False(o.HasKey("F"));
        Assert.Equal(7, o.ParseInt("missing", 7));
        Assert.Equal(7, o.ParseIntIfKeyExists("missing", 7));
        Assert.Null(o.ParseString("c"));
        Assert.Empty(OutLines);
    }

    [Fact]
    public void An_int_read_of_a_64_bit_number_gives_the_default_instead_of_its_low_bits()
    {
        // 4294967297 is 2^32 + 1, so a plain cast to int would keep the low 32 bits and give 1.
        // The read must notice the overflow and return the default 7.
        JsonObject o = Parse("""{"d":4294967297,"small":5}""");
        // Replaces the parsed value with one stored as a long, to show that an int read still
        // works when a long fits the int range.
        o.Put("small", 5L);

        Assert.Equal(7, o.ParseInt("d", 7));
        Assert.Equal(5, o.ParseInt("small", 7));
    }

    [Fact]
    public void A_text_that_does_not_parse_as_the_asked_type_gives_the_callers_default()
    {
        JsonObject o = Parse("""{"a":"5","b":"abc"}""");
        ClearOutput();

        Assert.Equal(7, o.ParseInt("b", 7));
        // The default is true, so a result of true can not be mistaken for the false that a failed
        // bool parse leaves behind.
        Assert.True(o.ParseBool("a", true));
        // Lines are matched by position: the int read ran first and the bool read second, so
        // swapping the two calls above breaks these checks.
        Assert.StartsWith("[Convert][Error][ToInt32] Fail parsing \"abc\" to int/int32: ", OutLines[0]);
        Assert.StartsWith("[Convert][Error][ToBool] Fail parsing \"5\" to bool: ", OutLines[1]);
    }

    [Fact]
    public void A_null_member_reads_the_default_with_a_line()
    {
        JsonObject o = Parse("""{"f":null}""");
        ClearOutput();

        Assert.Equal("dflt", o.ParseString("f", "dflt"));
        Assert.Null(o.ParseJsonObject("f"));
        // Comparing the whole list also proves that the ParseJsonObject call on the same null
        // member added no line of its own.
        Assert.Equal(["[DefaultJsonObject][Error][OnParseString] Can not parse string value by key: f"], OutLines);
    }

    [Fact]
    public void Element_reads_follow_the_same_table_and_log_bad_indexes()
    {
        // Three elements, so index 3 is just past the end. That read gives its default silently,
        // while a negative index, a number read as text and a null read as int each give the
        // default or null with an error line.
        JsonArray a = Factory.GetJsonArray("""[5,"x",null]""")!;
        // The two silent reads come first, so that the empty check separates them from the four
        // logging reads below.
        ClearOutput();

        Assert.Equal(5, a.ParseInt(0));
        Assert.Equal("d", a.ParseString(3, "d"));
        Assert.Empty(OutLines);

        Assert.Equal("d", a.ParseString(0, "d"));
        Assert.Equal(9, a.ParseInt(-1, 9));
        Assert.Equal(9, a.ParseInt(2, 9));
        Assert.Null(a.ParseJsonArray(-1));
        Assert.Equal(
        [
            "[DefaultJsonArray][Error][OnParseString] Can not parse string value by index: 0",
            "[DefaultJsonArray][Error][OnParseInt] Can not parse int value by index: -1",
            "[DefaultJsonArray][Error][OnParseInt] Can not parse int value by index: 2",
            "[DefaultJsonArray][Error][OnParseJsonArray] Can not parse JsonArray by index: -1",
        ], OutLines);
    }

    [Fact]
    public void Put_keeps_the_first_place_of_a_member()
    {
        // The second Put of "k" replaces the value, and even its kind, in place: "k" stays ahead
        // of "z" instead of moving to the end.
        JsonObject o = Factory.CreateJsonObject().Put("k", 1).Put("z", true).Put("k", "text");

        Assert.Equal("""{"k":"text","z":true}""", o.ToString());
        Assert.Equal(["k", "z"], o.AllKeys());
    }

    /// <summary>
    /// Runs with a small and a larger object so that the rule holds at both sizes. With 3 members
    /// the text is {"m0":0,"m1":1,"m2":2,"m1":"again"} and must be written as
    /// {"m0":0,"m1":"again","m2":2}.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void A_parsed_name_read_twice_keeps_its_first_place_and_last_value(int members)
    {
        string body = string.Join(",", Enumerable.Range(0, members).Select(i => $"\"m{i}\":{i}"));
        JsonObject o = Parse("{" + body + ",\"m1\":\"again\"}");

        // Builds the expected text by swapping the value of m1. The closing quote in the search
        // text matters with 40 members: without it "m10":10 and its neighbours would be at risk of
        // matching as well.
        Assert.Equal("{" + body.Replace("\"m1\":1", "\"m1\":\"again\"") + "}", o.ToString());
        Assert.Equal(members, o.AllKeys().Count);
        Assert.Equal("again", o.ParseString("m1"));
        Assert.Equal(members - 1, o.ParseInt("m" + (members - 1)));
        // Names run from m0 to m(members - 1), so this one is the first that does not exist.
        Assert.False(o.HasKey("m" + members));
        // Items that repeat their names parse and write back as they were.
        string list = "[" + string.Join(",", Enumerable.Range(0, 50).Select(i => $$"""{"id":{{i}},"name":"n{{i}}","on":true}""")) + "]";
        Assert.Equal(list, Factory.GetJsonArray(list)!.ToString());
    }

    [Fact]
    public void Numbers_and_strings_are_written_in_the_fixed_forms()
    {
        // The float 0.1f is widened to double and written with 15 significant digits, which
        // exposes its rounding as 0.100000001490116. A whole double keeps a ".0" so that it
        // differs from an int, and very large or small values switch to an exponent with at least
        // two digits.
        JsonObject o = Factory.CreateJsonObject()
            .Put("f", 0.1f).Put("d", 3d).Put("i", 3).Put("l", 1L << 40).Put("big", 1e20).Put("tiny", 1.5e-7)
            .Put("s", "é\"\\\n\r\t\f\b/\u0001😀").Put("n", (string?)null);

        Assert.Equal(
            "{\"f\":0.100000001490116,\"d\":3.0,\"i\":3,\"l\":1099511627776,\"big\":1E+20,\"tiny\":1.5E-07," +
            @"""s"":""\u00E9\""\\\n\r\t\f\b/\u0001\uD83D\uDE00"",""n"":null}",
            o.ToString());
    }

    [Theory]
    [InlineData("", 15d)]
    [InlineData("de-DE", 1.5)]
    public void Number_members_are_invariant_and_number_texts_follow_the_culture(string culture, double fromText)
    {
        // Overrides the culture set in the constructor. The comma in "1,5" is a group separator in
        // the first case, giving 15, and the decimal sign in German, giving 1.5. The JSON number
        // 2.5 and the written 3.25 must keep their point in both.
        UseCulture(culture);
        JsonObject o = Parse("""{"n":2.5,"t":"1,5"}""").Put("w", 3.25);

        Assert.Equal(2.5, o.ParseDouble("n"));
        Assert.Equal(fromText, o.ParseDouble("t"));
        Assert.Equal("""{"n":2.5,"t":"1,5","w":3.25}""", o.ToString());
    }

    [Fact]
    public void Pretty_form_puts_one_item_per_line_indented_by_two()
    {
        JsonObject o = Parse("""{"a":1,"b":[true,{"c":"x"}],"e":{},"f":[]}""");

        // Lines end in a bare \n on every platform, a colon is followed by one space, and empty
        // containers stay on one line instead of opening an empty block.
        Assert.Equal("{\n  \"a\": 1,\n  \"b\": [\n    true,\n    {\n      \"c\": \"x\"\n    }\n  ],\n  \"e\": {},\n  \"f\": []\n}",
            o.ToPrettyString());
    }

    [Fact]
    public void Read_out_objects_share_the_parents_node()
    {
        JsonObject parent = Parse("""{"child":{"x":1},"list":[]}""");
        // The nodes read out are live views, not copies: adding to the child or the list must show
        // up when the parent is written, without putting them back.
        parent.ParseJsonObject("child")!.Put("y", 2);
        parent.ParseJsonArray("list")!.Append("z");

        JsonObject shared = Factory.CreateJsonObject();
        JsonObject holder = Factory.CreateJsonObject().Put("one", shared).Put("two", shared);
        // Changes the node after it was put under two names. Both places must show "v", which
        // proves that Put links the node and does not take a snapshot of it.
        shared.Put("v", 1);

        Assert.Equal("""{"child":{"x":1,"y":2},"list":["z"]}""", parent.ToString());
        Assert.Equal("""{"one":{"v":1},"two":{"v":1}}""", holder.ToString());
    }

    [Fact]
    public void A_node_can_not_be_put_into_itself_or_a_descendant()
    {
        JsonObject root = Factory.CreateJsonObject();
        JsonObject child = Factory.CreateJsonObject();
        JsonArray list = Factory.CreateJsonArray();
        // Builds the chain root, child, list first, because the refusals below depend on it: root
        // is an ancestor of list, so appending root to list would close a loop and the tree could
        // no longer be written.
        root.Put("child", child);
        child.Put("list", list);
        ClearOutput();

        // A refused call still returns the node it was called on, so a chain of calls goes on
        // after it.
        Assert.Same(root, root.Put("self", root));
        Assert.Same(list, list.Append(root));
        Assert.Same(list, list.Insert(0, list));
        // Putting the same list under a second name is allowed, since it makes a shared node but
        // no loop. That is why three errors are counted and not four.
        child.Put("again", list);

        Assert.Equal("""{"child":{"list":[],"again":[]}}""", root.ToString());
        Assert.Equal(3, OutLines.Count(line => line.StartsWith("[JsonObject][Error][Put]") || line.StartsWith("[JsonArray][Error][")));
    }

    [Fact]
    public void A_tree_built_deeper_than_the_writer_allows_is_refused_not_a_crash()
    {
        JsonArray root = Factory.CreateJsonArray();
        JsonArray current = root;
        // Nests 5000 arrays by always appending to the innermost one. Building has no depth limit
        // at this size; the limit shows when the tree is written.
        for (int i = 0; i < 5000; i++)
        {
            JsonArray child = Factory.CreateJsonArray();
            current.Append(child);
            current = child;
        }
        ClearOutput();

        // The writer must stop with an exception that can be caught and logged. Endless recursion
        // would instead end in a stack overflow, which .NET does not let code catch, and would
        // take the whole test run down.
        Assert.Equal(string.Empty, root.ToPrettyString());
        Assert.Equal(string.Empty, root.ToString());
        // ToPrettyString is called first, so its entry is the first line. The entry of ToString is
        // searched for, because the lines of the first exception may come before it. Note that the
        // two carry different class tags.
        Assert.StartsWith("[JsonArray][Error][ToPrettyString] System.InvalidOperationException", OutLines[0]);
        Assert.Contains(OutLines, line => line.StartsWith("[DefaultJsonArray][Error][ToString] System.InvalidOperationException"));
    }

    [Fact]
    public void Insert_moves_later_elements_and_refuses_a_negative_index()
    {
        JsonArray a = Factory.CreateJsonArray().Append("a").Append("b");

        // Starting from ["a","b"], index 0 shifts both elements, index 5 lies past the three
        // elements and so adds at the end, and -1 is refused with an error line while the array
        // stays as it is.
        a.Insert(0, "x").Insert(5, "end").Insert(-1, "never");

        Assert.Equal("""["x","a","b","end"]""", a.ToString());
        Assert.StartsWith("[JsonArray][Error][Insert] System.ArgumentOutOfRangeException", OutLines.Single(l => l.StartsWith("[JsonArray]")));
    }

    [Fact]
    public void Conditional_puts_and_appends_skip_empty_values()
    {
        // Of the six values just the filled array and the text get through. The empty containers,
        // the blank text and the null are dropped without adding a member.
        JsonObject o = Factory.CreateJsonObject()
            .PutIfNotNullAndNotEmpty("emptyArray", Factory.CreateJsonArray())
            .PutIfNotNullAndNotEmpty("array", Factory.CreateJsonArray().Append(1))
            .PutIfNotNullAndNotEmpty("emptyObject", Factory.CreateJsonObject())
            .PutIfNotNullAndNotWhiteSpace("blank", " ")
            .PutIfNotNull("none", (string?)null)
            .PutIfNotNull("text", "t");
        // The guarded calls skip their values, but the plain Append of a null string adds a JSON
        // null, hence "[null]". The casts are needed to choose between overloads that all accept
        // null.
        JsonArray a = Factory.CreateJsonArray().AppendIfNotNullAndNotWhiteSpace("").AppendIfNotNull((JsonObject?)null).Append((string?)null);

        Assert.Equal("""{"array":[1],"text":"t"}""", o.ToString());
        Assert.Equal("[null]", a.ToString());
    }

    [Fact]
    public void Refused_puts_are_logged_and_leave_the_object_unchanged()
    {
        JsonObject o = Factory.CreateJsonObject();
        ClearOutput();

        // Three refusals: a null name, a null JsonObject and NaN, which JSON has no number for. A
        // null string, by contrast, is stored as a JSON null in the test of the written forms.
        o.Put(null, 1).Put("a", (JsonObject?)null).Put("nan", double.NaN);
        Assert.False(o.HasKey(null));

        Assert.Equal("{}", o.ToString());
        // The fourth line comes from HasKey(null) above, which answers false but logs as well.
        Assert.Equal(4, OutLines.Count(line => line.StartsWith("[JsonObject][Error]")));
    }

    [Fact]
    public void Wrappers_over_the_other_kind_or_over_null_answer_neutrally()
    {
        // The factory does not check that the root matches the asked kind, so an array can sit
        // behind a JsonObject and null behind one too. Callers get a usable wrapper, not null, and
        // the rest of the test shows how it answers.
        JsonObject overArray = Factory.GetJsonObject("[1,2]")!;
        JsonArray overObject = Factory.GetJsonArray("{}")!;
        JsonObject overNull = Factory.GetJsonObject("null")!;
        ClearOutput();

        Assert.Equal("[1,2]", overArray.ToString());
        Assert.Empty(overArray.AllKeys());
        Assert.Equal(0, overObject.Size());
        // Asking an array for its keys is the one call here that may log; writing it and asking an
        // object for its size must stay silent.
        Assert.All(OutLines.Where(l => l.StartsWith('[')), l => Assert.StartsWith("[JsonObject][Error][AllKeys]", l));

        ClearOutput();
        // Over a null root the Put has no effect, so the read falls back to its default 3 and not
        // to the 1 just given.
        Assert.Equal(3, overNull.Put("a", 1).ParseInt("a", 3));
        Assert.Empty(overNull.AllKeys());
        // The two written forms differ here on purpose of the test: the compact one is empty, the
        // pretty one is the word null.
        Assert.Equal(string.Empty, overNull.ToString());
        Assert.Equal("null", overNull.ToPrettyString());
        Assert.Empty(OutLines);
    }

    [Fact]
    public void Uris_are_absolute_or_null()
    {
        JsonObject o = Parse("""{"u":"https://example.test/a?b=1","e":"","r":"not a uri","p":"/a/b","f":"file:///a/b"}""");
        ClearOutput();

        Assert.Equal(new Uri("https://example.test/a?b=1"), o.ParseUri("u"));
        Assert.Null(o.ParseUri("e"));
        Assert.Null(o.ParseUriIfKeyExists("missing"));
        Assert.Equal(new Uri("file:///a/b"), o.ParseUri("f"));
        Assert.Empty(OutLines);
        Assert.Null(o.ParseUri("r"));
        Assert.Null(o.ParseUri("p"));
        Assert.StartsWith("[JsonObject][Error][ParseUri] ", OutLines[0]);
        Assert.Equal(2, OutLines.Count(line => line.StartsWith("[JsonObject][Error][ParseUri] ")));
    }

    [Fact]
    public void Collections_convert_to_objects_and_arrays()
    {
        // The blank key is dropped from the map. In the array below, a null text is kept as a JSON
        // null, so positions do not shift.
        var map = new Dictionary<string, int> { ["a"] = 1, [" "] = 2, ["b"] = 3 };

        Assert.Equal("""{"a":1,"b":3}""", map.ToJsonObject()!.ToString());
        Assert.Equal("""["x",null]""", new[] { "x", null }.ToJsonArray()!.ToString());
        Assert.Equal("[[1.5],[true]]", new[] { new[] { 1.5 }.ToJsonArray()!, new[] { true }.ToJsonArray()! }.ToJsonArray()!.ToString());
        // The cast picks the overload for long, and a null collection must give null instead of an
        // empty array.
        Assert.Null(((IEnumerable<long>?)null).ToJsonArray());
    }

    /// <summary>
    /// One entry per overload, as a delegate and the expected text, where a null text means the
    /// conversion itself must return null. The delegates run inside the test, so a conversion that
    /// throws fails its own case and not the loading of the class. Blank keys are empty, spaces or
    /// a tab and stand before or after the good key, to show that skipping one does not stop the
    /// rest.
    /// </summary>
    private static readonly Dictionary<string, (Func<object?> Convert, string? Json)> Conversions = new()
    {
        ["bool map"] = (() => new Dictionary<string, bool> { ["a"] = true, [""] = false, [" "] = true, ["b"] = false }.ToJsonObject(), """{"a":true,"b":false}"""),
        ["double map"] = (() => new Dictionary<string, double> { ["a"] = 2.25, ["\t"] = 1 }.ToJsonObject(), """{"a":2.25}"""),
        ["float map"] = (() => new Dictionary<string, float> { [" "] = 1f, ["a"] = 0.5f }.ToJsonObject(), """{"a":0.5}"""),
        ["long map"] = (() => new Dictionary<string, long> { ["a"] = 5000000000L, [""] = 1L }.ToJsonObject(), """{"a":5000000000}"""),
        ["text map"] = (() => new Dictionary<string, string> { ["a"] = "x", [" "] = "y" }.ToJsonObject(), """{"a":"x"}"""),
        ["array map"] = (() => new Dictionary<string, JsonArray> { ["a"] = new[] { 1 }.ToJsonArray()!, [""] = new[] { 2 }.ToJsonArray()! }.ToJsonObject(), """{"a":[1]}"""),
        ["object map"] = (() => new Dictionary<string, JsonObject> { [" "] = new Dictionary<string, int> { ["k"] = 2 }.ToJsonObject()!, ["a"] = new Dictionary<string, int> { ["k"] = 1 }.ToJsonObject()! }.ToJsonObject(), """{"a":{"k":1}}"""),
        ["null bool map"] = (() => ((IDictionary<string, bool>?)null).ToJsonObject(), null),
        ["null double map"] = (() => ((IDictionary<string, double>?)null).ToJsonObject(), null),
        ["null float map"] = (() => ((IDictionary<string, float>?)null).ToJsonObject(), null),
        ["null int map"] = (() => ((IDictionary<string, int>?)null).ToJsonObject(), null),
        ["null long map"] = (() => ((IDictionary<string, long>?)null).ToJsonObject(), null),
        ["null text map"] = (() => ((IDictionary<string, string>?)null).ToJsonObject(), null),
        ["null array map"] = (() => ((IDictionary<string, JsonArray>?)null).ToJsonObject(), null),
        ["null object map"] = (() => ((IDictionary<string, JsonObject>?)null).ToJsonObject(), null),
        ["float array"] = (() => new[] { 0.5f, 2f }.ToJsonArray(), "[0.5,2.0]"),
        ["int array"] = (() => new[] { 3, -1 }.ToJsonArray(), "[3,-1]"),
        ["long array"] = (() => new[] { 5000000000L }.ToJsonArray(), "[5000000000]"),
        ["object array"] = (() => new[] { new Dictionary<string, int> { ["k"] = 1 }.ToJsonObject()! }.ToJsonArray(), """[{"k":1}]"""),
        ["null bool array"] = (() => ((IEnumerable<bool>?)null).ToJsonArray(), null),
        ["null double array"] = (() => ((IEnumerable<double>?)null).ToJsonArray(), null),
        ["null float array"] = (() => ((IEnumerable<float>?)null).ToJsonArray(), null),
        ["null int array"] = (() => ((IEnumerable<int>?)null).ToJsonArray(), null),
        ["null text array"] = (() => ((IEnumerable<string?>?)null).ToJsonArray(), null),
        ["null array array"] = (() => ((IEnumerable<JsonArray>?)null).ToJsonArray(), null),
        ["null object array"] = (() => ((IEnumerable<JsonObject>?)null).ToJsonArray(), null),
    };

    /// <summary>
    /// Passes names instead of delegates, which keeps each case readable and separately listed by
    /// the runner. The property is worked out on access, after the static dictionary has been
    /// filled, so a new entry becomes a test case with no further change.
    /// </summary>
    public static TheoryData<string> ConversionNames => new(Conversions.Keys);

    [Theory]
    [MemberData(nameof(ConversionNames))]
    public void Each_collection_conversion_leaves_out_blank_keys_and_answers_null_for_null(string name)
    {
        var (convert, json) = Conversions[name];

        // The null-conditional call keeps a null result null, so it can not be confused with an
        // empty object written as "{}".
        Assert.Equal(json, convert()?.ToString());
    }

    private static JsonArray A(string text) => Factory.GetJsonArray(text)!;

    /// <summary>
    /// Changes applied to the array ["a"], with the full text expected afterwards. IfNotNull lets
    /// an empty container through and the NotEmpty and NotWhiteSpace forms do not: appending []
    /// gives ["a",[]] in one case and leaves ["a"] in the other. The plain inserts at the end cover
    /// the overloads by value type, and index 9 on a one-element array adds at the end.
    /// </summary>
    private static readonly Dictionary<string, (Func<JsonArray, object> Change, string Json)> GuardedChanges = new()
    {
        ["append text"] = (a => a.AppendIfNotNull("b"), """["a","b"]"""),
        ["append null text"] = (a => a.AppendIfNotNull((string?)null), """["a"]"""),
        ["append array"] = (a => a.AppendIfNotNull(A("[]")), """["a",[]]"""),
        ["append null array"] = (a => a.AppendIfNotNull((JsonArray?)null), """["a"]"""),
        ["append object"] = (a => a.AppendIfNotNull(Parse("{}")), """["a",{}]"""),
        ["append null object"] = (a => a.AppendIfNotNull((JsonObject?)null), """["a"]"""),
        ["append blank text"] = (a => a.AppendIfNotNullAndNotWhiteSpace(" "), """["a"]"""),
        ["append real text"] = (a => a.AppendIfNotNullAndNotWhiteSpace("b"), """["a","b"]"""),
        ["append empty array"] = (a => a.AppendIfNotNullAndNotEmpty(A("[]")), """["a"]"""),
        ["append filled array"] = (a => a.AppendIfNotNullAndNotEmpty(A("[1]")), """["a",[1]]"""),
        ["append no array"] = (a => a.AppendIfNotNullAndNotEmpty((JsonArray?)null), """["a"]"""),
        ["append empty object"] = (a => a.AppendIfNotNullAndNotEmpty(Parse("{}")), """["a"]"""),
        ["append filled object"] = (a => a.AppendIfNotNullAndNotEmpty(Parse("""{"k":1}""")), """["a",{"k":1}]"""),
        ["append no object"] = (a => a.AppendIfNotNullAndNotEmpty((JsonObject?)null), """["a"]"""),
        ["insert text"] = (a => a.InsertIfNotNull(0, "b"), """["b","a"]"""),
        ["insert null text"] = (a => a.InsertIfNotNull(0, (string?)null), """["a"]"""),
        ["insert array"] = (a => a.InsertIfNotNull(0, A("[]")), """[[],"a"]"""),
        ["insert null array"] = (a => a.InsertIfNotNull(0, (JsonArray?)null), """["a"]"""),
        ["insert object"] = (a => a.InsertIfNotNull(0, Parse("{}")), """[{},"a"]"""),
        ["insert null object"] = (a => a.InsertIfNotNull(0, (JsonObject?)null), """["a"]"""),
        ["insert blank text"] = (a => a.InsertIfNotNullAndNotWhiteSpace(0, "\t"), """["a"]"""),
        ["insert real text"] = (a => a.InsertIfNotNullAndNotWhiteSpace(0, "b"), """["b","a"]"""),
        ["insert empty array"] = (a => a.InsertIfNotNullAndNotEmpty(0, A("[]")), """["a"]"""),
        ["insert filled array"] = (a => a.InsertIfNotNullAndNotEmpty(0, A("[1]")), """[[1],"a"]"""),
        ["insert no array"] = (a => a.InsertIfNotNullAndNotEmpty(0, (JsonArray?)null), """["a"]"""),
        ["insert empty object"] = (a => a.InsertIfNotNullAndNotEmpty(0, Parse("{}")), """["a"]"""),
        ["insert filled object"] = (a => a.InsertIfNotNullAndNotEmpty(0, Parse("""{"k":1}""")), """[{"k":1},"a"]"""),
        ["insert no object"] = (a => a.InsertIfNotNullAndNotEmpty(0, (JsonObject?)null), """["a"]"""),
        ["insert bool"] = (a => a.Insert(0, true), """[true,"a"]"""),
        ["insert double"] = (a => a.Insert(0, 1.5), """[1.5,"a"]"""),
        ["insert float"] = (a => a.Insert(0, 0.5f), """[0.5,"a"]"""),
        ["insert int"] = (a => a.Insert(0, 7), """[7,"a"]"""),
        ["insert long"] = (a => a.Insert(0, 5000000000L), """[5000000000,"a"]"""),
        ["insert past the end"] = (a => a.Insert(9, 7), """["a",7]"""),
    };

    public static TheoryData<string> GuardedChangeNames => new(GuardedChanges.Keys);

    [Theory]
    [MemberData(nameof(GuardedChangeNames))]
    public void Guarded_appends_and_inserts_change_the_array_only_when_their_rule_holds(string name)
    {
        var (change, json) = GuardedChanges[name];
        // Parsed afresh for each case, as the change alters the array in place.
        var array = A("""["a"]""");

        // The same instance must come back whether the value was added or skipped, so that calls
        // can be chained.
        Assert.Same(array, change(array));
        Assert.Equal(json, array.ToString());
        // Skipping a value is normal behaviour, so it must not leave an error line.
        Assert.DoesNotContain(LinesAfterFactory(), line => line.Contains("[Error]"));
    }

    [Theory]
    [InlineData("bool")]
    [InlineData("double")]
    [InlineData("float")]
    [InlineData("int")]
    [InlineData("long")]
    [InlineData("text")]
    public void A_negative_insert_index_is_logged_and_changes_nothing(string kind)
    {
        var array = A("""["a"]""");

        // The type of the argument chooses the Insert overload, and the index check has to hold in
        // each of them. The last arm stands for "text".
        var result = kind switch
        {
            "bool" => array.Insert(-1, true),
            "double" => array.Insert(-1, 1.5),
            "float" => array.Insert(-1, 0.5f),
            "int" => array.Insert(-1, 7),
            "long" => array.Insert(-1, 7L),
            _ => array.Insert(-1, "b"),
        };

        Assert.Same(array, result);
        Assert.Equal("""["a"]""", array.ToString());
        Assert.StartsWith("[JsonArray][Error][Insert] System.ArgumentOutOfRangeException", Assert.Single(LinesAfterFactory(), line => line.StartsWith('[')));
    }

    /// <summary>
    /// Changes applied to the object {"a":1}. Most cases use the new name "k", which is added at
    /// the end; "put real text" aims at the existing "a" and so replaces its value, giving
    /// {"a":"v"}.
    /// </summary>
    private static readonly Dictionary<string, (Func<JsonObject, object> Change, string Json)> GuardedPuts = new()
    {
        ["put text"] = (o => o.PutIfNotNull("k", "v"), """{"a":1,"k":"v"}"""),
        ["put null text"] = (o => o.PutIfNotNull("k", (string?)null), """{"a":1}"""),
        ["put array"] = (o => o.PutIfNotNull("k", A("[]")), """{"a":1,"k":[]}"""),
        ["put null array"] = (o => o.PutIfNotNull("k", (JsonArray?)null), """{"a":1}"""),
        ["put object"] = (o => o.PutIfNotNull("k", Parse("{}")), """{"a":1,"k":{}}"""),
        ["put null object"] = (o => o.PutIfNotNull("k", (JsonObject?)null), """{"a":1}"""),
        ["put blank text"] = (o => o.PutIfNotNullAndNotWhiteSpace("k", " "), """{"a":1}"""),
        ["put real text"] = (o => o.PutIfNotNullAndNotWhiteSpace("a", "v"), """{"a":"v"}"""),
        ["put empty array"] = (o => o.PutIfNotNullAndNotEmpty("k", A("[]")), """{"a":1}"""),
        ["put filled array"] = (o => o.PutIfNotNullAndNotEmpty("k", A("[1]")), """{"a":1,"k":[1]}"""),
        ["put no array"] = (o => o.PutIfNotNullAndNotEmpty("k", (JsonArray?)null), """{"a":1}"""),
        ["put empty object"] = (o => o.PutIfNotNullAndNotEmpty("k", Parse("{}")), """{"a":1}"""),
        ["put filled object"] = (o => o.PutIfNotNullAndNotEmpty("k", Parse("""{"b":2}""")), """{"a":1,"k":{"b":2}}"""),
        ["put no object"] = (o => o.PutIfNotNullAndNotEmpty("k", (JsonObject?)null), """{"a":1}"""),
    };

    public static TheoryData<string> GuardedPutNames => new(GuardedPuts.Keys);

    [Theory]
    [MemberData(nameof(GuardedPutNames))]
    public void Guarded_puts_change_the_object_only_when_their_rule_holds(string name)
    {
        var (change, json) = GuardedPuts[name];
        var obj = Parse("""{"a":1}""");

        // As with the arrays, a skipped put still returns the object itself.
        Assert.Same(obj, change(obj));
        Assert.Equal(json, obj.ToString());
        Assert.DoesNotContain(LinesAfterFactory(), line => line.Contains("[Error]"));
    }

    [Theory]
    [InlineData("{\"a\":1} x")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":1 \"b\":2}")]
    [InlineData("{\"a\":[1 2]}")]
    [InlineData("{\"a\":\"x\u0001y\"}")]
    [InlineData("{\"a\":\"x\\ny\u0001\"}")]
    [InlineData("{\"a\":-}")]
    [InlineData("{\"a\":1.}")]
    [InlineData("{\"a\":1e}")]
    [InlineData("{\"a\":\"x")]
    [InlineData("{\"a\":\"\\u12\"}")]
    [InlineData("{\"a\",1}")]
    [InlineData("{\"x\u0001\":1}")]
    [InlineData("{\"ab")]
    public void Malformed_text_gives_no_object_and_a_fatal_line(string text)
    {
        Assert.Null(Factory.GetJsonObject(text));
        Assert.StartsWith("[JsonFactory][Fatal][GetJsonObject] Getting json object error", Assert.Single(LinesAfterFactory(), line => line.StartsWith('[')));
    }

    [Theory]
    [InlineData(" \t{ \"a\" : [ 1 , 2 ] , \"b\" : { } }\n ", "{\"a\":[1,2],\"b\":{}}")]
    [InlineData("{\"n\":[2147483647,2147483648,-2147483648,-2147483649]}", "{\"n\":[2147483647,2147483648,-2147483648,-2147483649]}")]
    [InlineData("{\"s\":\"a\\/b\\u00e9\"}", "{\"s\":\"a/b\\u00E9\"}")]
    public void Well_formed_text_reads_whatever_its_spacing(string text, string written)
    {
        Assert.Equal(written, Factory.GetJsonObject(text)!.ToString());
        Assert.Empty(LinesAfterFactory());
    }

    [Fact]
    public void Siblings_do_not_count_as_nesting()
    {
        // 600 containers side by side are one level below the root. A depth counter that was
        // raised on entry and not lowered on exit would count 600 levels here and could hit a
        // nesting limit.
        string arrays = "[" + string.Join(",", Enumerable.Repeat("[]", 600)) + "]";
        string objects = "{" + string.Join(",", Enumerable.Range(0, 600).Select(i => $"\"m{i}\":{{}}")) + "}";

        Assert.Equal(600, Factory.GetJsonArray(arrays)!.Size());
        Assert.Equal(600, Factory.GetJsonObject(objects)!.AllKeys().Count);
    }

    /// <summary>
    /// Pairs a read of a present member with one of the absent name "x", per type. Defaults differ
    /// from the stored values, so a result tells which path was taken. Expected values are boxed,
    /// so suffixes such as 9d, 9f and 9L give them the type the read returns. Addresses, arrays and
    /// objects are compared by their text.
    /// </summary>
    private static readonly Dictionary<string, (Func<JsonObject, object?> Read, object? Expected)> IfKeyReads = new()
    {
        ["bool present"] = (o => o.ParseBoolIfKeyExist("b", false), true),
        ["bool absent"] = (o => o.ParseBoolIfKeyExist("x", true), true),
        ["double present"] = (o => o.ParseDoubleIfKeyExists("d", 9), 2.5),
        ["double absent"] = (o => o.ParseDoubleIfKeyExists("x", 9), 9d),
        ["float present"] = (o => o.ParseFloatIfKeyExists("f", 9), 0.5f),
        ["float absent"] = (o => o.ParseFloatIfKeyExists("x", 9), 9f),
        ["int present"] = (o => o.ParseIntIfKeyExists("i", 9), 3),
        ["int absent"] = (o => o.ParseIntIfKeyExists("x", 9), 9),
        ["long present"] = (o => o.ParseLongIfKeyExists("l", 9), 5000000000L),
        ["long absent"] = (o => o.ParseLongIfKeyExists("x", 9), 9L),
        ["text present"] = (o => o.ParseStringIfKeyExists("s", "z"), "x"),
        ["text absent"] = (o => o.ParseStringIfKeyExists("x", "z"), "z"),
        ["address present"] = (o => o.ParseUriIfKeyExists("u")?.ToString(), "https://h/p"),
        ["address absent"] = (o => o.ParseUriIfKeyExists("x"), null),
        ["array present"] = (o => o.ParseJsonArrayIfKeyExists("a")?.ToString(), "[1]"),
        ["array absent"] = (o => o.ParseJsonArrayIfKeyExists("x"), null),
        ["object present"] = (o => o.ParseJsonObjectIfKeyExists("o")?.ToString(), """{"k":1}"""),
        ["object absent"] = (o => o.ParseJsonObjectIfKeyExists("x"), null),
    };

    public static TheoryData<string> IfKeyReadNames => new(IfKeyReads.Keys);

    [Theory]
    [MemberData(nameof(IfKeyReadNames))]
    public void Reads_of_a_member_that_may_be_absent_give_its_value_or_the_default_without_a_line(string name)
    {
        var (read, expected) = IfKeyReads[name];
        var obj = Parse("""{"b":true,"d":2.5,"f":0.5,"i":3,"l":5000000000,"s":"x","u":"https://h/p","a":[1],"o":{"k":1}}""");

        Assert.Equal(expected, read(obj));
        // An absent member is an expected case for these reads and so must not be logged.
        Assert.Empty(LinesAfterFactory());
    }

    /// <summary>
    /// Sample type for the mapper. It mixes properties with a public field, because both must be
    /// written and read back; the expected text shows the field Count after the two properties
    /// although it is declared between them.
    /// </summary>
    public sealed class Record
    {
        public string? Name { get; set; }
        public int Count;
        public double[] Values { get; set; } = [];
    }

    [Fact]
    public void Objects_map_to_and_from_text()
    {
        string? text = Factory.SerializeObject(new Record { Name = "é", Count = 2, Values = [1] });
        Record? back = Factory.DeserializeObject<Record>(text);

        // The mapper writes the double 1 as "1", whereas a JsonObject would write "1.0", so the
        // two ways of producing text are not interchangeable character by character.
        Assert.Equal("""{"Name":"\u00E9","Values":[1],"Count":2}""", text);
        Assert.Equal(2, back!.Count);
        Assert.Equal("é", back.Name);
        // Blank text gives the default of the asked type, 0 for int. Malformed text gives the
        // default as well, null for a class, but with a fatal line.
        Assert.Equal(0, Factory.DeserializeObject<int>(" "));
        Assert.Null(Factory.DeserializeObject<Record>("{bad"));
        // Takes the last bracketed entry, because output was not cleared and the factory's
        // first-use line may stand before it.
        Assert.StartsWith("[JsonFactory][Fatal][DeserializeObject] Deserializing object error: ", OutLines.Last(l => l.StartsWith('[')));
    }

    [Fact]
    public void A_negative_size_reads_as_zero_with_a_fatal_line()
    {
        Assert.Equal(0, new NegativeArray().Size());
        Assert.Equal(["[JsonArray][Fatal][Size] Size abnormal: -1"], OutLines);
    }

    /// <summary>
    /// Stub whose OnSize breaks the rule that a size is not negative, so the test can see the base
    /// class turn -1 into 0 and log it. The other overrides are neutral: changes return the same
    /// array, reads return the default or null.
    /// </summary>
    private sealed class NegativeArray : JsonArray
    {
        protected override int OnSize() => -1;
        protected override string? OnToPrettyString() => null;
        protected override JsonArray OnAppendBool(bool value) => this;
        protected override JsonArray OnAppendDouble(double value) => this;
        protected override JsonArray OnAppendFloat(float value) => this;
        protected override JsonArray OnAppendInt(int value) => this;
        protected override JsonArray OnAppendLong(long value) => this;
        protected override JsonArray OnAppendString(string? value) => this;
        protected override JsonArray OnAppendJsonArray(JsonArray? value) => this;
        protected override JsonArray OnAppendJsonObject(JsonObject? value) => this;
        protected override JsonArray OnInsertBool(int index, bool value) => this;
        protected override JsonArray OnInsertDouble(int index, double value) => this;
        protected override JsonArray OnInsertFloat(int index, float value) => this;
        protected override JsonArray OnInsertInt(int index, int value) => this;
        protected override JsonArray OnInsertLong(int index, long value) => this;
        protected override JsonArray OnInsertString(int index, string? value) => this;
        protected override JsonArray OnInsertJsonArray(int index, JsonArray? value) => this;
        protected override JsonArray OnInsertJsonObject(int index, JsonObject? value) => this;
        protected override bool OnParseBool(int index, bool defaultValue) => defaultValue;
        protected override double OnParseDouble(int index, double defaultValue) => defaultValue;
        protected override float OnParseFloat(int index, float defaultValue) => defaultValue;
        protected override int OnParseInt(int index, int defaultValue) => defaultValue;
        protected override long OnParseLong(int index, long defaultValue) => defaultValue;
        protected override string? OnParseString(int index, string? defaultValue) => defaultValue;
        protected override JsonArray? OnParseJsonArray(int index) => null;
        protected override JsonObject? OnParseJsonObject(int index) => null;
    }
}
