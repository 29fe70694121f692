/*
 * Checks that text encrypted by FaviconSerializer comes back through FaviconDeserializer only when
 * both sides hold the same password. The encrypting side takes it from GetName, which follows
 * SampleSettings.StringHidingPassword; the decrypting side takes it from the static
 * ProcessPassword delegate, which tests replace to play the right or the wrong executable. Because
 * that delegate is process-wide, it is saved per test and restored in Dispose. The last test runs
 * the sample behaviour itself, frame by frame, and reads its log.
 */
using System.Text;
using Engine;
using Halyard.Example;

namespace Platform.Samples.Tests.StringHiding;

public sealed class FaviconTests : SampleTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this initializer captures the delegate before
    /// the test body can replace it.
    /// </summary>
    private readonly Func<string> _processPassword = FaviconDeserializer.ProcessPassword;

    public override void Dispose()
    {
        // Restored before the base clean-up, because that one asserts and may throw, which would
        // leave this test's password in place for later tests.
        FaviconDeserializer.ProcessPassword = _processPassword;
        base.Dispose();
    }

    [Fact]
    public void Serialized_text_decrypts_under_the_password_and_a_new_salt_makes_each_result_new()
    {
        FaviconDeserializer.ProcessPassword = FaviconSerializer.GetName;

        string first = FaviconSerializer.Serialize("secret-ish")!;
        string second = FaviconSerializer.Serialize("secret-ish")!;

        Assert.NotEqual(first, second);
        Assert.Equal("secret-ish", Encoding.UTF8.GetString(FaviconDeserializer.Deserialize(first)!));
        Assert.Equal("secret-ish", Encoding.UTF8.GetString(FaviconDeserializer.Deserialize(second)!));
    }

    [Fact]
    public void Under_another_executable_name_nothing_decrypts()
    {
        FaviconDeserializer.ProcessPassword = () => "other.bin";

        Assert.Null(FaviconDeserializer.Deserialize(FaviconSerializer.Serialize("text")));
        Assert.Null(FaviconDeserializer.Deserialize(FaviconSerialization.StoredFavicon));
    }

    [Fact]
    public void The_byte_literal_form_lists_every_cipher_byte()
    {
        string literals = FaviconSerializer.SerializeToByteString("This is a favicon")!;

        string[] items = literals.Split(", ");
        // The text is only 17 bytes in UTF-8; the salt has to travel in the same array, since
        // Deserialize gets nothing else.
        Assert.Equal(48, items.Length);
        Assert.Equal(47, literals.Split(", ").Length - 1);
        Assert.All(items, item => Assert.Matches("^0x[0-9a-f]{2}$", item));
        byte[] cipher = items.Select(i => System.Convert.ToByte(i[2..], 16)).ToArray();
        FaviconDeserializer.ProcessPassword = FaviconSerializer.GetName;
        Assert.Equal("This is a favicon", Encoding.UTF8.GetString(FaviconDeserializer.Deserialize(cipher)!));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_text_gives_no_cipher_text(string? text)
    {
        Assert.Null(FaviconSerializer.Serialize(text));
        Assert.Null(FaviconSerializer.SerializeToByteString(text));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    public void Blank_text_deserializes_to_null(string? text) => Assert.Null(FaviconDeserializer.Deserialize(text));

    /// <summary>
    /// Unlike blank text or a wrong password, which give null, text that is not base64 throws.
    /// </summary>
    [Fact]
    public void Malformed_base64_is_the_callers_failure() =>
        Assert.Throws<FormatException>(() => FaviconDeserializer.Deserialize("not base64!"));

    [Fact]
    public void The_password_is_a_setting()
    {
        SampleSettings.StringHidingPassword = "elsewhere.bin";
        FaviconDeserializer.ProcessPassword = () => "elsewhere.bin";

        Assert.Equal("elsewhere.bin", FaviconSerializer.GetName());
        Assert.Equal("x", Encoding.UTF8.GetString(FaviconDeserializer.Deserialize(FaviconSerializer.Serialize("x"))!));
        Assert.Null(FaviconDeserializer.Deserialize(FaviconSerialization.StoredFavicon));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_self_test_logs_its_lines_one_frame_apart(bool runsAsTheExecutable)
    {
        // Has to be set before Start, which already runs the first frame and with it the string
        // round trip.
        FaviconDeserializer.ProcessPassword = runsAsTheExecutable ? FaviconSerializer.GetName : () => "testhost";
        string tag = "[FaviconSerialization][Info][TestFaviconSerialization] ";
        Start<FaviconSerialization>();

        Assert.Contains(Lines, l => l.Contains(tag + "serialized favicon in string: "));
        // With the wrong name the expected text is empty, so EndsWith demands that nothing follows
        // the label.
        string expected = runsAsTheExecutable ? "This is a favicon" : "";
        Assert.Contains(Lines, l => l.EndsWith(tag + "deserialized favicon from string: " + expected));
        Assert.DoesNotContain(Lines, l => l.Contains("byte string"));

        EngineRuntime.Step(0.02f);
        Assert.Contains(Lines, l => l.Contains(tag + "serialized favicon in byte string: 0x"));
        Assert.DoesNotContain(Lines, l => l.Contains("deserialized favicon from byte string"));

        EngineRuntime.Step(0.02f);
        Assert.Contains(Lines, l => l.EndsWith(tag + "deserialized favicon from byte string: " + expected));
        // Two warnings, one for the string form and one for the byte form.
        Assert.Equal(runsAsTheExecutable ? 0 : 2, Lines.Count(l => l.Contains("does not decrypt under this executable's name")));
        Assert.DoesNotContain(Lines, l => l.Contains(SampleSettings.StringHidingPassword));
    }
}
