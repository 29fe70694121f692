/*
 * Calls AnswerReader's Integer, Flag, Text and Code on small JSON objects, with defaults that show
 * whether a member was read or replaced.
 */
using System.Text.Json.Nodes;
using CommonComponent;

namespace Accounts.Tests.Rest;

/// <summary>Answer members read as the kind the caller expects; a member of another kind, or none, reads as the default.</summary>
public class AnswerReaderTests
{
    private static JsonObject Answer(string json) => (JsonObject)JsonNode.Parse(json)!;

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it has to be read as an
    /// integer. 3601.0 counts as whole, while 1e30 exceeds a long and gives the default, as does
    /// the text "36.5".
    /// </summary>
    [Theory]
    [InlineData("{\"n\":3601}", 3601)]
    [InlineData("{\"n\":-5}", -5)]
    [InlineData("{\"n\":9007199254740993}", 9007199254740993)]
    [InlineData("{\"n\":3601.0}", 3601)]
    [InlineData("{\"n\":1e30}", 86400)]
    [InlineData("{\"n\":-1e30}", 86400)]
    [InlineData("{\"n\":\"3601\"}", 3601)]
    [InlineData("{\"n\":\"36.5\"}", 86400)]
    [InlineData("{\"n\":true}", 86400)]
    [InlineData("{\"n\":null}", 86400)]
    [InlineData("{\"n\":{}}", 86400)]
    [InlineData("{}", 86400)]
    public void An_integer_member_is_read_from_a_number_or_its_text(string json, long expected) =>
        Assert.Equal(expected, AnswerReader.Integer(Answer(json), "n", 86400));

    /// <summary>
    /// Members set in code hold .NET values instead of parsed JSON. The fraction 2.5 is cut to 2,
    /// and a missing sruCode reads as 0.
    /// </summary>
    [Fact]
    public void A_number_put_in_by_code_reads_as_that_number()
    {
        var answer = new JsonObject { ["n"] = 7, ["r"] = 2.5, ["sruCode"] = (int)eRestAPICode.Failed };

        Assert.Equal((7, 2, 1), (AnswerReader.Integer(answer, "n", 0), AnswerReader.Integer(answer, "r", 0), AnswerReader.Code(answer)));
        Assert.Equal(0, AnswerReader.Code(new JsonObject()));
    }

    /// <summary>
    /// In the first two rows the default is the opposite of the member, so a fallback could not
    /// pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("{\"f\":true}", false, true)]
    [InlineData("{\"f\":false}", true, false)]
    [InlineData("{\"f\":\"true\"}", false, false)]
    [InlineData("{\"f\":1}", true, true)]
    [InlineData("{}", true, true)]
    public void A_flag_is_read_only_from_a_boolean(string json, bool defaultValue, bool expected) =>
        Assert.Equal(expected, AnswerReader.Flag(Answer(json), "f", defaultValue));

    /// <summary>
    /// An empty text is a valid value and is not replaced by the default.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"abc\"}", "abc")]
    [InlineData("{\"t\":\"\"}", "")]
    [InlineData("{\"t\":12345}", "12345")]
    [InlineData("{\"t\":false}", "NA")]
    [InlineData("{\"t\":[\"abc\"]}", "NA")]
    [InlineData("{}", "NA")]
    public void A_text_member_is_read_from_a_text_or_a_number(string json, string expected) =>
        Assert.Equal(expected, AnswerReader.Text(Answer(json), "t", "NA"));
}
