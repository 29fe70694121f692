/*
 * Tests the conversion, enumeration, query string and set helpers, mostly as tables of input and
 * expected output. Convert is an alias for the SDK's class here, not System.Convert. The number
 * and bool readers share one contract: blank or null text gives the default silently, while
 * unreadable text gives the default and logs one line quoting it. The hex and Base64 readers
 * return null instead and keep the text out of the log, so the tests check the captured output as
 * closely as the values.
 */
using System.ComponentModel;
using Convert = Orvo.Halyard.Apis.Util.Convert;
using Orvo.Halyard.Apis.Util;

namespace Platform.Foundation.Tests.Util;

public sealed class ConvertTests : SdkTest
{
    public enum Status
    {
        /// <summary>
        /// The member with value zero is what failed lookups return, so an enumeration passed to
        /// these helpers needs a meaningful zero.
        /// </summary>
        Unknown = 0,
        Ok = 1,
        [Description("not_ready")] NotReady = 2,
        Negative = -1,
    }

    public enum Target
    {
        None = 0,
        /// <summary>
        /// Spelled differently from Status.Ok but with the same number, 1; converting one
        /// enumeration to the other must still link them.
        /// </summary>
        OK = 1,
    }

    /// <summary>
    /// 2147483648 is one more than int.MaxValue, so it counts as unreadable. Surrounding spaces are
    /// accepted, a thousands comma is not.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 7, 42, false)]
    [InlineData("4.2", 7, 7, true)]
    [InlineData("   ", 7, 7, false)]
    [InlineData(null, 7, 7, false)]
    [InlineData("2147483648", 0, 0, true)]
    [InlineData("-12", 0, -12, false)]
    [InlineData("1,000", 3, 3, true)]
    public void ToInt32_reads_integers_or_gives_the_default(string? text, int defaultValue, int expected, bool logged)
    {
        Assert.Equal(expected, Convert.ToInt32(text, defaultValue));
        if (logged)
            Assert.StartsWith("[Convert][Error][ToInt32] Fail parsing \"" + text + "\" to int/int32: ", Assert.Single(OutLines));
        else
            Assert.Empty(OutLines);
    }

    /// <summary>
    /// "1" comes out as true because the default is true, not because it was read: the logged flag
    /// tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("TRUE", false, true, false)]
    [InlineData(" false ", true, false, false)]
    [InlineData("1", true, true, true)]
    [InlineData("yes", false, false, true)]
    public void ToBool_reads_true_and_false_in_any_case(string text, bool defaultValue, bool expected, bool logged)
    {
        Assert.Equal(expected, Convert.ToBool(text, defaultValue));
        Assert.Equal(logged ? 1 : 0, OutLines.Length);
    }

    [Theory]
    [InlineData("en-US", "1.5", 1.5)]
    [InlineData("en-US", "1,000.5", 1000.5)]
    [InlineData("de-DE", "1,5", 1.5)]
    [InlineData("de-DE", "2e3", 2000)]
    [InlineData("", "-0.25", -0.25)]
    [InlineData("", "-Infinity", double.NegativeInfinity)]
    public void ToDouble_reads_in_the_current_culture(string culture, string text, double expected)
    {
        UseCulture(culture);
        // The default 9 matches none of the expected values, so a silent fallback could not pass
        // for a successful read.
        Assert.Equal(expected, Convert.ToDouble(text, 9));
        Assert.Empty(OutLines);
    }

    /// <summary>
    /// 1e400 is beyond the range of a double, and modern .NET parses it to infinity without an
    /// exception. The converter has to reject that result, yet accept the literal text "-Infinity"
    /// in the test above.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    public void ToDouble_gives_the_default_for_texts_it_can_not_read(string text)
    {
        Assert.Equal(9d, Convert.ToDouble(text, 9));
        Assert.StartsWith("[Convert][Error][ToDouble] Fail parsing \"" + text + "\" to double: ", Assert.Single(OutLines));
    }

    [Fact]
    public void ToInt64_and_ToDouble_log_their_own_words()
    {
        // One more than long.MaxValue, so the parse overflows and the default 5 comes back.
        Assert.Equal(5L, Convert.ToInt64("9223372036854775808", 5L));
        Assert.Equal(0d, Convert.ToDouble("abc"));
        Assert.StartsWith("[Convert][Error][ToInt64] Fail parsing \"9223372036854775808\" to long/int64: ", OutLines[0]);
        Assert.StartsWith("[Convert][Error][ToDouble] Fail parsing \"abc\" to double: ", OutLines[1]);
    }

    [Fact]
    public void Hex_texts_convert_both_ways()
    {
        Assert.Equal("00ab", Convert.ToHexString([0x00, 0xAB]));
        Assert.Equal(string.Empty, Convert.ToHexString(null));
        Assert.Equal(new byte[] { 0x00, 0xAB }, Convert.FromHexString("00AB"));
        // An odd final digit is dropped: "abc" yields the one byte AB.
        Assert.Equal(new byte[] { 0xAB }, Convert.FromHexString("abc"));
        Assert.Null(Convert.FromHexString(""));
        // Covers the ends of all three digit ranges, 0 to 9, a to f and A to F, with both cases
        // mixed inside one pair.
        Assert.Equal(new byte[] { 0x09, 0x9F, 0xFA, 0xF0 }, Convert.FromHexString("099fFaF0"));
    }

    [Theory]
    [InlineData("0z")]
    [InlineData("z0")]
    public void One_bad_digit_of_a_pair_is_enough_to_refuse_the_text(string content)
    {
        // The valid pair "ab" comes first, so a null result shows that bytes already decoded are
        // discarded. The two cases put the bad digit in the low and in the high half.
        Assert.Null(Convert.FromHexString("ab" + content));
        Assert.StartsWith("[Convert][Error][FromHexString] ", Assert.Single(OutLines));
    }

    [Fact]
    public void Bad_hex_gives_null_and_keeps_the_text_out_of_the_log()
    {
        Assert.Null(Convert.FromHexString("secretzz"));
        string line = Assert.Single(OutLines);
        Assert.StartsWith("[Convert][Error][FromHexString] ", line);
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void Base64_converts_both_ways_and_bad_text_never_reaches_the_log()
    {
        Assert.Equal(string.Empty, Convert.ToBase64String(null));
        Assert.Equal("AAH/", Convert.ToBase64String([0, 1, 255]));
        // White space inside the text is skipped. A, A, H and / stand for 0, 0, 7 and 63, whose 24
        // bits split into the bytes 0, 1 and 255.
        Assert.Equal(new byte[] { 0, 1, 255 }, Convert.FromBase64String("AA H/"));
        Assert.Null(Convert.FromBase64String(""));
        Assert.Empty(OutLines);

        Assert.Null(Convert.FromBase64String("tok3n***"));
        // The message can span several lines, so they are joined to make the search for the text
        // cover all of them. The log gives just its length, 8.
        string line = string.Join("\n", OutLines);
        Assert.StartsWith("[Convert][Error][FromBase64String] Fail converting base64 string of 8 characters to byte array: ", line);
        Assert.DoesNotContain("tok3n", line);
    }

    [Fact]
    public void Timestamps_count_milliseconds_from_1970_truncated_toward_zero()
    {
        // The Local kind is not converted to UTC: the clock reading of 1.5 seconds counts as it
        // stands, whatever the time zone.
        Assert.Equal(1500L, Convert.ToTimestampInMilli(new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Local)));
        // 10,000 ticks make a millisecond, so this lies half a millisecond before 1970. Truncating
        // gives 0 where rounding down would give -1.
        Assert.Equal(0L, Convert.ToTimestampInMilli(new DateTime(1970, 1, 1).AddTicks(-5000)));
        // The fraction is not kept: 1500.5 ms ends up at 1 second and 501 ms.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, 501), Convert.ToDateTime("1500.5"));
        Assert.Equal(new DateTime(1970, 1, 1), Convert.ToDateTime(" "));
    }

    [Fact]
    public void Enumerations_decode_by_exact_name_or_description_with_zero_as_fallback()
    {
        Assert.Equal(Status.Ok, Convert.ToTypeByName<Status>("Ok"));
        Assert.Equal(Status.Unknown, Convert.ToTypeByName<Status>("ok"));
        Assert.Equal(Status.Unknown, Convert.ToTypeByName<Status>(" "));
        Assert.Equal(Status.Negative, Convert.ToTypeByName<Status>("Negative"));
        Assert.Equal(Target.OK, Convert.ToTypeByName<Status, Target>(Status.Ok));
        Assert.Equal(Target.None, Convert.ToTypeByName<Status, Target>(Status.NotReady));
        // 77 names no member of Status, and the conversion still answers with the zero member
        // instead of throwing.
        Assert.Equal(Target.None, Convert.ToTypeByName<Status, Target>((Status)77));
        Assert.Equal(Status.NotReady, Convert.ToTypeByDescription<Status>("not_ready"));
        Assert.Equal(Status.Unknown, "NOT_READY".ToTypeByDescription<Status>());
        // "Ok" is a member name but not a description, so the lookup by description does not find
        // it.
        Assert.Equal(Status.Unknown, Convert.ToTypeByDescription<Status>("Ok"));
        Assert.Equal("not_ready", Status.NotReady.GetDescription());
        Assert.Null(Status.Ok.GetDescription());
        Assert.Null(((Status)77).GetDescription());
    }

    [Fact]
    public void CheckIsEnum_refuses_other_types_and_enumerations_without_flags()
    {
        Assert.Equal("Type 'System.String' is not an enum",
            Assert.Throws<ArgumentException>(() => EnumExtension.CheckIsEnum<string>(false)).Message);
        Assert.Contains("doesn't have the 'Flags' attribute",
            Assert.Throws<ArgumentException>(() => EnumExtension.CheckIsEnum<Status>(true)).Message);
        // FileAttributes carries the Flags attribute, so the strict check returns without
        // throwing. With false, the attribute is not asked for.
        EnumExtension.CheckIsEnum<FileAttributes>(true);
    }

    [Fact]
    public void Query_parameters_are_form_url_encoded_and_empty_values_left_out()
    {
        var map = new Dictionary<string, string> { ["a"] = "1 2", ["b"] = "", ["c"] = "x&y", ["é~"] = "(ok)*" };

        // Space becomes a plus, & becomes %26, and é is encoded as its two UTF-8 bytes, in keys as
        // well as values. The tilde is escaped while parentheses and the asterisk are not, and "b"
        // disappears because its value is empty.
        Assert.Equal("a=1+2&c=x%26y&%C3%A9%7E=(ok)*", map.ToEncodedUriQueryParameters());
        Assert.Equal(string.Empty, new Dictionary<string, string> { ["a"] = "" }.ToEncodedUriQueryParameters());
        Assert.Null(((Dictionary<string, string>?)null).ToEncodedUriQueryParameters());
    }

    [Fact]
    public void ApplyIfNotNullAndNotWhiteSpace_sets_only_real_values()
    {
        var map = new Dictionary<string, string> { ["k"] = "old" };
        map.ApplyIfNotNullAndNotWhiteSpace("k", " ").ApplyIfNotNullAndNotWhiteSpace("n", "new");

        Assert.Equal(new Dictionary<string, string> { ["k"] = "old", ["n"] = "new" }, map);
    }

    [Fact]
    public void Query_strings_split_without_decoding()
    {
        // What precedes the question mark is ignored, repeated names are joined with a comma, and
        // "c" without an equals sign counts as empty. "d=x=y" keeps just x: text after the second
        // equals sign is lost.
        var query = HttpUtilityLite.ParseQueryString("page?a=1&b=&c&a=2&d=x=y");

        Assert.Equal("1,2", query["a"]);
        Assert.Equal(string.Empty, query["b"]);
        Assert.Equal(string.Empty, query["c"]);
        Assert.Equal("x", query["d"]);
        Assert.Null(query["e"]);

        // Names match without regard to case and keep the spelling seen first, so "A" and "a"
        // merge. "%20+" returns untouched, so callers have to decode it themselves.
        var folded = HttpUtilityLite.ParseQueryString("A=1&a=2&p=%20+");
        Assert.Equal(new string?[] { "A", "p" }, folded.AllKeys);
        Assert.Equal("1,2", folded["a"]);
        Assert.Equal("%20+", folded["p"]);

        Assert.Equal(new string?[] { "a" }, HttpUtilityLite.ParseQueryString("?a=1").AllKeys);
    }

    [Fact]
    public void Letters_and_digits_at_the_ends_of_their_ranges_are_not_encoded()
    {
        Assert.Equal("AZaz09=Zz90", new Dictionary<string, string> { ["AZaz09"] = "Zz90" }.ToEncodedUriQueryParameters());
        // These are the direct neighbours of the ranges in ASCII: @ and [ around A to Z, ` and {
        // around a to z, / and : around 0 to 9. A range check that is off by one would let one of
        // them through.
        Assert.Equal("%40%5B%60%7B%2F%3A=%40", new Dictionary<string, string> { ["@[`{/:"] = "@" }.ToEncodedUriQueryParameters());
    }

    [Fact]
    public void Join_keeps_the_set_order()
    {
        ISet<string> set = new SortedSet<string> { "y", "x" };

        Assert.Equal("x y", set.Join(" "));
        // A null separator gives null, whereas an empty set gives an empty string.
        Assert.Null(set.Join(null));
        Assert.Equal(string.Empty, new HashSet<string>().Join(","));
    }

    [Fact]
    public void Version_texts()
    {
        // Pins the version exactly, so it must change together with the library. The dependency
        // text is compared by its beginning, leaving the rest free.
        Assert.Equal("0.11.2", Orvo.Halyard.Apis.Util.Version.GetVersion());
        Assert.StartsWith("halyard_api.v141 0.11.0.2", Orvo.Halyard.Apis.Util.Version.GetDependencyVersion());
    }
}
