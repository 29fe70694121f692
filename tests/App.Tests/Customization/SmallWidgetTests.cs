using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;

namespace App.Tests.Customization;

/// <summary>The legal links, the option toggle's tint, the slider's drag hand-over and the pinch zoom, headless.</summary>
[Collection(AppStateCollection.Name)]
public sealed class SmallWidgetTests : IDisposable
{
    private readonly AppState _state = new();
    private readonly ScriptedInput _input = new();
    private readonly List<string> _opened = new();
    private readonly Action<System.Diagnostics.ProcessStartInfo> _realOpener = AppServices.UrlOpener;

    public SmallWidgetTests()
    {
        Input.Source = _input;
        AppServices.UrlOpener = start => _opened.Add(start.ArgumentList[0]);
    }

    public void Dispose()
    {
        AppServices.UrlOpener = _realOpener;
        _state.Dispose();
    }

    private (OpenHyperlinks Links, RichTextLabel Label) Links()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f);
        var label = UIBuilder.RichLabel(canvas.Transform,
            "<link=\"id_0\">Terms</link> and <link=\"id_2\">Privacy policy</link> and <link=\"id_3\">More</link>", 30).At(0, 0, 1200, 60);
        label.RaycastTarget = true;
        label.Color = Color.Black;
        var links = label.SceneObject.AddComponent<OpenHyperlinks>();
        links.pLinkText = label;
        EngineRuntime.Step(0.02f);
        return (links, label);
    }

    private static Vector2 CentreOf(RichTextLabel label, int link)
    {
        var range = label.TextInfo.Links[link];
        return label.TextInfo.Characters[range.FirstCharacterIndex].ScreenRect.Center;
    }

    private static Color32 ColourOf(RichTextLabel label, int link, int offset = 0) =>
        label.TextInfo.Characters[label.TextInfo.Links[link].FirstCharacterIndex + offset].VertexColors[0];

    [Fact]
    public void MovingFromOneLinkStraightOntoAnotherPaintsTheFirstBackBeforeTheSecondLightsUp()
    {
        var (links, label) = Links();
        var hover = OpenHyperlinks.ToColor(links.hoverColor);
        var normal = OpenHyperlinks.ToColor(links.normalColor);
        _input.MoveMouse(CentreOf(label, 0));
        EngineRuntime.Step(0.02f);
        Assert.Equal(hover, ColourOf(label, 0));
        Assert.Equal((0, 0), (links.hoverIndex, links.exitIndex));

        _input.MoveMouse(CentreOf(label, 1));
        EngineRuntime.Step(0.02f);
        Assert.Equal(normal, ColourOf(label, 0));
        Assert.Equal(hover, ColourOf(label, 1));
        // "Privacy policy": the space between the words draws nothing and keeps its colour.
        Assert.Equal((Color32)Color.Black, ColourOf(label, 1, 7));

        _input.MoveMouse(new Vector2(1250, 700));
        EngineRuntime.Step(0.02f);
        Assert.Equal(normal, ColourOf(label, 1));
        Assert.Equal((-1, -1), (links.hoverIndex, links.exitIndex));
    }

    [Fact]
    public void ClicksOpenTheirDocuments_OtherLinksAndEmptySpaceOpenNothing()
    {
        var (links, label) = Links();
        foreach (var at in new[] { CentreOf(label, 0), CentreOf(label, 1), CentreOf(label, 2), new Vector2(1250, 30) })
        {
            _input.Click(at);
            EngineRuntime.Step(0.02f);
            EngineRuntime.Step(0.02f);
        }
        Assert.Equal([links.orvoTerms, links.orvoPrivacy], _opened);
        Assert.True(_state.Log.Contains("================= No link! ==================="));
    }

    [Fact]
    public void AnOptionToggleIsBrightWhenSelectedAndDimmedOtherwise()
    {
        var o = new SceneObject("option");
        var item = o.AddComponent<ToggleItem>();
        item.overlay = new SceneObject("overlay").AddComponent<Image>();
        item.backImage = new SceneObject("back").AddComponent<Image>();
        item.SetActive(false);
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), item.overlay.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), item.backImage.Color);
        item.SetActive(true);
        Assert.Equal(Color.White, item.overlay.Color);
        // Without images there is nothing to tint.
        new SceneObject("bare").AddComponent<ToggleItem>().SetActive(true);
    }

    [Theory]
    [InlineData(101f, true)]
    [InlineData(99f, false)]
    public void ASliderDragThatLeavesTheSlidersHeightIsTakenOverByTheScrollView(float away, bool handedOver)
    {
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f);
        var scroll = UIBuilder.ScrollView(canvas.Transform, false, true).At(100, 0, 400, 700);
        scroll.MovementType = ScrollMovementType.Unrestricted;
        var slider = UIBuilder.Slider(scroll.Content!.Transform, 0, 1, 0.5f);
        slider.RectTransform.SizeDelta = new Vector2(0, 32);
        var focus = slider.SceneObject.AddComponent<SliderDragFocus>();
        focus.newFocusTarget = scroll.SceneObject;
        EngineRuntime.Step(0.02f);
        var start = slider.RectTransform.ScreenRect.Center;
        var content = scroll.Content.AnchoredPosition;

        _input.MoveMouse(start);
        _input.PressMouseButton(0);
        EngineRuntime.Step(0.02f);
        for (var step = 1; step <= 10; step++)
        {
            _input.MoveMouse(start + new Vector2(0, away * step / 10));
            EngineRuntime.Step(0.02f);
        }
        _input.MoveMouse(start + new Vector2(0, away + 40));
        EngineRuntime.Step(0.02f);
        _input.ReleaseMouseButton(0);
        EngineRuntime.Step(0.02f);

        Assert.Equal(handedOver, scroll.Content.AnchoredPosition != content);
    }

    [Fact]
    public void SpreadingTwoFingersBy500PixelsMovesTheCameraFromFullBodyToHead()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject("body") { Tag = "FullBody" }.Transform.Position = new Vector3(0, 1, 4);
        new SceneObject("head") { Tag = "Head" }.Transform.Position = new Vector3(0, 1.6f, 1);
        var zoom = new SceneObject("zoom").AddComponent<PinchZoom>();
        Input.MousePresent = false;
        EngineRuntime.Step(0.02f);

        for (var step = 0; step <= 5; step++)
        {
            _input.SetTouches(
                new Touch(0, new Vector2(600 - 50 * step, 300), TouchPhase.Moved),
                new Touch(1, new Vector2(700 + 50 * step, 300), TouchPhase.Moved));
            EngineRuntime.Step(0.02f);
        }
        Assert.Equal(1f, zoom.cameraPosition, 3);
        Assert.Equal(new Vector3(0, 1.7f, 1.5f), camera.Transform.Position);
    }
}
