/*
 * Turns the argument list into one immutable record. Parse reads left to right and stops at the
 * first bad argument, in which case Failed returns a record with only Error set, dropping options
 * already read. With no arguments the flags are false and both strings are null.
 */
namespace App;

/// <summary>The app's command line: what it asks for, or why it can't be used.</summary>
internal sealed record CommandLine(bool Help, bool UiDemo, string? AvatarDemoGender, string? Error)
{
    public const string Usage =
        "usage: App [--help] [--ui-demo] [--avatar-demo [male|female]]\n" +
        "  --help                        print this text and exit\n" +
        "  --ui-demo                     open the engine's UI demo screen instead of the app\n" +
        "  --avatar-demo [male|female]   show the saved (or the default) avatar dressed, framed by the customisation camera";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        bool help = false, uiDemo = false;
        string? gender = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--ui-demo":
                    uiDemo = true;
                    break;
                case "--avatar-demo":
                    gender = "female";
                    // The gender is optional, so the next argument is taken only if it doesn't
                    // start with a dash: "--avatar-demo --help" leaves "female" and still reads
                    // --help.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        // Advances `i` past the value so the loop doesn't reject it as an unknown
                        // option; "MALE" is accepted as "male".
                        gender = args[++i].ToLowerInvariant();
                        if (gender is not ("male" or "female"))
                            return Failed($"unknown gender \"{args[i]}\" for --avatar-demo (male or female)");
                    }
                    break;
                default:
                    return Failed($"unknown option \"{args[i]}\"");
            }
        }
        return new CommandLine(help, uiDemo, gender, null);
    }

    private static CommandLine Failed(string error) => new(false, false, null, error);
}
