using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using Tandry.AvatarCreator.Chat;

namespace App.Tests.Chat;

/// <summary>The waiting spinner of the photo check and the result, without a window.</summary>
[Collection(AppStateCollection.Name)]
public sealed class SpinnerTests : IDisposable
{
    private readonly AppState _state = new();
    public void Dispose() => _state.Dispose();

    private static Image[] Dots(Spinner spinner) =>
        Enumerable.Range(0, 8).Select(i => spinner.Transform.Find("Dot " + i)!.GetComponent<Image>()!).ToArray();

    [Fact]
    public void Eight_dots_stand_evenly_on_a_ring_inside_the_spinner()
    {
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720));
        var spinner = Spinner.Create(canvas.Transform, 90, Color.Red);
        Assert.Equal(new Vector2(90, 90), spinner.RectTransform.SizeDelta);
        var dots = Dots(spinner);
        Assert.Equal(8, spinner.Transform.ChildCount);
        for (var i = 0; i < 8; i++)
        {
            var rt = dots[i].RectTransform;
            // A sixth of the size each, their centres on a circle that keeps them inside; the first at the top, clockwise.
            Assert.Equal(new Vector2(15, 15), rt.SizeDelta);
            var angle = i * MathF.PI / 4;
            Assert.Equal(37.5f * MathF.Sin(angle), rt.AnchoredPosition.X, 3);
            Assert.Equal(37.5f * MathF.Cos(angle), rt.AnchoredPosition.Y, 3);
            Assert.False(dots[i].RaycastTarget);
            Assert.Equal((Color.Red.R, Color.Red.G, Color.Red.B), (dots[i].Color.R, dots[i].Color.G, dots[i].Color.B));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)] // 0.07 s: not yet a step
    [InlineData(2, 1)] // 0.14 s
    [InlineData(3, 2)] // 0.21 s: the rest of the first step counts towards the second
    [InlineData(12, 0)] // 0.84 s: round once, eight steps
    [InlineData(13, 1)]
    public void The_bright_dot_moves_on_every_tenth_of_a_second_and_the_others_fade_behind_it(int frames, int lead)
    {
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720));
        var spinner = Spinner.Create(canvas.Transform, 90, Color.White);
        EngineRuntime.StepFrames(frames, 0.07f);

        Assert.Equal(lead, spinner.Lead);
        var dots = Dots(spinner);
        for (var behind = 0; behind < 8; behind++)
            Assert.Equal(1f - behind * 0.11f, dots[(lead - behind + 8) % 8].Color.A, 4);
    }
}
