/*
 * Runs a separate writer program in a temporary folder, kills it over several rounds and checks
 * the report for lost saves and leftover temporary files.
 */
using StoreWriter;

namespace Avatar.Tests.Common;

/// <summary>A writer process killed at random moments while it saves the save file, the settings and a preference set.</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class KillDuringSaveTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kill-during-save-").FullName;

    public void Dispose()
    {
        Engine.EngineRuntime.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Killed_writers_lose_no_acknowledged_save_and_leave_no_stale_temporaries()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        // Restored in the finally block, so later tests in this process see the same HOME even
        // when an assertion fails.
        var home = Environment.GetEnvironmentVariable("HOME");
        try
        {
            // The fixed seed repeats the random draws, though process timing still varies between
            // runs.
            var report = KillLoop.Run(writer, _folder, rounds: 6, new Random(7), TimeSpan.FromMilliseconds(150));

            Assert.True(report.Lost == 0, report.FirstProblem);
            Assert.Equal(0, report.StaleLeft);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", home);
        }
    }
}
