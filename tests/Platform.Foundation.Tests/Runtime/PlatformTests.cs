/*
 * Checks the platform flags and the guards in front of native library loading. Platform judges
 * Windows by a folder path, and LoadNativeLib returns its failures in a result object with a zero
 * handle instead of throwing. OverrideForTests makes the flags claim another system, so a test can
 * get past the platform check or stop at it on purpose.
 */
using Orvo.Halyard.Apis.Runtime;

namespace Platform.Foundation.Tests.Runtime;

public sealed class PlatformTests : SdkTest
{
    [Fact]
    public void This_build_runs_inside_the_engine_off_android_and_off_windows()
    {
        // The name is spelled in full because a plain Platform would bind to this project's own
        // root namespace.
        Assert.False(Orvo.Halyard.Apis.Runtime.Platform.IsAndroid);
        Assert.True(Orvo.Halyard.Apis.Runtime.Platform.IsEngineHost);
        Assert.False(Orvo.Halyard.Apis.Runtime.Platform.IsMono);
        Assert.False(Orvo.Halyard.Apis.Runtime.Platform.IsWindows);
        Assert.True(Orvo.Halyard.Apis.Runtime.Platform.IsCrossPlatformRuntime);
    }

    /// <summary>
    /// Each refused path lacks at least one condition: "/tmp" has no backslash, and the Windows
    /// path has one but names no existing folder on the systems these tests expect.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("/tmp", false)]
    [InlineData(@"C:\Windows", false)]
    public void Windows_needs_an_existing_folder_named_with_a_backslash(string? windir, bool expected)
    {
        Assert.Equal(expected, Orvo.Halyard.Apis.Runtime.Platform.CheckIsWindows(windir));
    }

    [Fact]
    public void A_folder_whose_name_holds_a_backslash_counts_as_windows()
    {
        // Off Windows a backslash is an ordinary character in a name, so this creates one folder
        // called win\dir-… and satisfies both conditions at once.
        string folder = Path.Combine(Path.GetTempPath(), @"win\dir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Assert.True(Orvo.Halyard.Apis.Runtime.Platform.CheckIsWindows(folder));
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_library_path_is_refused_before_the_platform_is_looked_at(string? path)
    {
        // Claiming Windows rules out the unsupported-platform answer, so the ArgumentNullException
        // can come from the path check alone.
        Orvo.Halyard.Apis.Runtime.Platform.OverrideForTests(windows: true);

        var result = Orvo.Halyard.Apis.Runtime.Platform.LoadNativeLib(path);

        Assert.Equal("path", Assert.IsType<ArgumentNullException>(result.InnerException).ParamName);
        Assert.Equal(0, result.Handle);
        Assert.False(result.IsNoError());
    }

    [Fact]
    public void Loading_a_library_off_windows_is_not_supported()
    {
        Orvo.Halyard.Apis.Runtime.Platform.OverrideForTests(android: true, windows: false);

        var result = Orvo.Halyard.Apis.Runtime.Platform.LoadNativeLib("x64/halyard_api64.dll");

        Assert.True(Orvo.Halyard.Apis.Runtime.Platform.IsAndroid);
        Assert.IsType<PlatformNotSupportedException>(result.InnerException);
    }

    [Theory]
    [InlineData("x64/halyard_api64.dll", true)]
    [InlineData("../elsewhere.dll", false)]
    [InlineData("/usr/lib/some.so", false)]
    public void Libraries_load_by_full_path_from_the_app_folder_only(string path, bool allowed)
    {
        // A relative path is joined to the base directory of the app. Climbing out with ".." and
        // giving a rooted path are both refused with an exception.
        if (allowed)
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, path), Orvo.Halyard.Apis.Runtime.Platform.InAppFolder(path));
        else
            Assert.Throws<ArgumentException>(() => Orvo.Halyard.Apis.Runtime.Platform.InAppFolder(path));
    }

    [Fact]
    public void A_library_outside_the_app_folder_is_reported_not_loaded()
    {
        Orvo.Halyard.Apis.Runtime.Platform.OverrideForTests(windows: true);

        var result = Orvo.Halyard.Apis.Runtime.Platform.LoadNativeLib("../../evil.dll");

        // InAppFolder throws when called directly, but here the same kind of exception arrives
        // inside the result, so callers must look at the result and not rely on a catch.
        Assert.IsType<ArgumentException>(result.InnerException);
        Assert.Equal(0, result.Handle);
    }
}
