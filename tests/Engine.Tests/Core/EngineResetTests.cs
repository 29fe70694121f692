/*
 * Each case dirties one piece of static engine state, calls EngineRuntime.Reset and checks that
 * the state is back to its default. A case is only a name: one switch turns it into the action
 * that leaves the state, a second into the test for cleanliness. Both are built first, then run in
 * the order leave, check dirty, reset, check clean.
 */
using System.Numerics;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Engine.Tests.Core;

/// <summary>State one test leaves behind must be gone after <see cref="EngineRuntime.Reset"/>, so tests outside the
/// engine, which only call that seam, never see each other's leftovers.</summary>
public sealed class EngineResetTests : EngineTest
{
    /// <summary>
    /// A new name needs an arm in both switches. The first throws on an unknown name, but the
    /// second falls through to the clipboard check.
    /// </summary>
    public static TheoryData<string> Leftovers => new() { "main camera", "screen size", "font codepoints", "clipboard", "light", "render target" };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void Reset_clears_what_a_test_left(string leftover)
    {
        Action leave = leftover switch
        {
            "main camera" => () => new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>(),
            "screen size" => () => Camera.ScreenSize = new Vector2(320, 200),
            "font codepoints" => () => FontLibrary.RegisterText("Привет"),
            "clipboard" => () => Clipboard.Text = "copied",
            "light" => () => RenderSettings.LightDirection = Vector3.UnitY,
            "render target" => () => RenderTexture.Active = new RenderTexture(4, 4),
            _ => throw new ArgumentOutOfRangeException(nameof(leftover)),
        };
        // Where Reset restores a value rather than clearing it, the default is spelled out, such
        // as a 1280x720 screen, and must follow any change in the engine.
        Func<bool> clean = leftover switch
        {
            "main camera" => () => Camera.Main == null && Camera.AllCameras.Length == 0,
            "screen size" => () => Camera.ScreenSize == new Vector2(1280, 720),
            "font codepoints" => () => !FontLibrary.Codepoints.Contains('П'),
            "light" => () => RenderSettings.LightDirection != Vector3.UnitY,
            "render target" => () => RenderTexture.Active == null,
            _ => () => Clipboard.Text == "",
        };
        leave();
        // Shows that the leftover really took hold; without it a case whose action did nothing
        // would pass.
        Assert.False(clean());
        EngineRuntime.Reset();
        Assert.True(clean());
    }
}
