/*
 * Checks that CommandLine.Parse turns arguments into flags, a lower-case gender and an error; a
 * bare avatar option gives female, even before another option.
 */
namespace App.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("", false, false, null, null)]
    [InlineData("--help", true, false, null, null)]
    [InlineData("--ui-demo", false, true, null, null)]
    [InlineData("--avatar-demo", false, false, "female", null)]
    [InlineData("--avatar-demo MALE", false, false, "male", null)]
    [InlineData("--avatar-demo --ui-demo", false, true, "female", null)]
    [InlineData("--avatar-demo robot", false, false, null, "unknown gender \"robot\"")]
    [InlineData("--fast", false, false, null, "unknown option \"--fast\"")]
    public void Options_parse_and_unknown_ones_are_errors(string line, bool help, bool ui, string? gender, string? error)
    {
        // Dropping empty entries makes the empty line an empty argument array, not one empty
        // argument.
        var parsed = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal((help, ui, gender), (parsed.Help, parsed.UiDemo, parsed.AvatarDemoGender));
        // Only the beginning is compared, so the message may go on after it.
        if (error == null)
            Assert.Null(parsed.Error);
        else
            Assert.StartsWith(error, parsed.Error);
    }
}
