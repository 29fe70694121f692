using CommonComponent;
using Engine;
using Utilities;

namespace Accounts.Tests.Support;

/// <summary>
/// The test assembly's own entry point: with "--save-loop FOLDER" it saves account records into FOLDER without end
/// (the interrupted-save test kills it at random moments); the test host never calls it.
/// </summary>
internal static class ChildProcess
{
    public const string SaveLoop = "--save-loop";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != SaveLoop)
            return 2;
        AppPaths.Override(args[1], null);
        var files = new LocalFileUtility("child");
        for (var i = 0; ; i++)
        {
            files.SaveFile(files.GetDefaultFolder(), "PIDTandryDefault.sef", Record(i), true, eAESKeySize.KS256);
            if (i == 0)
                Console.WriteLine("ready");
        }
    }

    /// <summary>A record whose texts change length with <paramref name="i"/>, so no two writes have the same size.</summary>
    public static AccountProfileSave Record(int i) => new()
    {
        Mail = $"user{i}@example.test",
        PublicId = new string('p', i % 300),
        PublicName = "Name " + i,
        Token = new string('t', (i * 7) % 500),
        RefreshToken = "r" + i,
        nExpiredTime = i,
    };
}
