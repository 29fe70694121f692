using Engine;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>A test that opens a window: skipped, with the reason, where there is no display; may skip itself too.</summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableFactDiscoverer", "Xunit.SkippableFact")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowTestHost.DisplayAvailable)
            Skip = "no display";
    }
}

/// <summary>A table of cases that each open a window: skipped where there is no display; may skip itself too.</summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableTheoryDiscoverer", "Xunit.SkippableFact")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowTestHost.DisplayAvailable)
            Skip = "no display";
    }
}
