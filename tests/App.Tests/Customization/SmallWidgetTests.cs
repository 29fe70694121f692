/*
 * Drives four small UI widgets without a window and checks what they leave behind: link colours
 * and opened addresses, image tints, scroll position and camera position. The constructor installs
 * a scripted input source and swaps the shared URL opener for one that only records, so a click
 * launches nothing; Dispose puts the opener back. The input tests set the pointer, button or
 * touches on _input and then call EngineRuntime.Step, so that a frame picks the change up. The
 * link tests share one scene built by Links, and find a link's place and colour in the laid-out
 * text through CentreOf and ColourOf.
 */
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
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// recorder replaces it. If the read moves into the constructor, it must stay above the swap.
    /// </summary>
    private readonly Action<System.Diagnostics.ProcessStartInfo> _realOpener = AppServices.UrlOpener;

    public SmallWidgetTests()
    {
        Input.Source = _input;
        // Records the first argument only, so an opened address has to be passed there; a start
        // without arguments would throw here.
        AppServices.UrlOpener = start => _opened.Add(start.ArgumentList[0]);
    }

    public void Dispose()
    {
        // The opener is static and outlives this instance; left in place, the recorder would go on
        // catching addresses for later tests.
        AppServices.UrlOpener = _realOpener;
        _state.Dispose();
    }

    /// <summary>
    /// The ids run 0, 2, 3, 1 in the text, so index and id part ways after the first link: index 1
    /// is id_2, index 2 is id_3 and index 3 is id_1. Tests pass the index; code that took it for
    /// the id would open the wrong document.
    /// </summary>
    private (OpenHyperlinks Links, RichTextLabel Label) Links()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f);
        var label = UIBuilder.RichLabel(canvas.Transform,
            "<link=\"id_0\">Terms</link> and <link=\"id_2\">Privacy policy</link> and <link=\"id_3\">More</link>, <link=\"id_1\">Licence</link>", 30).At(0, 0, 1200, 60);
        label.RaycastTarget = true;
        // Black is neither the hover nor the normal colour, so a character still black has not
        // been painted.
        label.Color = Color.Black;
        var links = label.SceneObject.AddComponent<OpenHyperlinks>();
        links.pLinkText = label;
        EngineRuntime.Step(0.02f);
        return (links, label);
    }

    /// <summary>
    /// Aims at the link's first character, not the middle of the whole link, so the point lies on a
    /// letter and not on a space.
    /// </summary>
    private static Vector2 CentreOf(RichTextLabel label, int link)
    {
        var range = label.TextInfo.Links[link];
        return label.TextInfo.Characters[range.FirstCharacterIndex].ScreenRect.Center;
    }

    /// <summary>
    /// The offset counts characters from the link's start and is not held to its length, which lets
    /// a test read the text just behind a link. One corner's colour stands for the character.
    /// </summary>
    private static Color32 ColourOf(RichTextLabel label, int link, int offset = 0) =>
        label.TextInfo.Characters[label.TextInfo.Links[link].FirstCharacterIndex + offset].VertexColors[0];

    /// <summary>
    /// For 0xD5E2F2 the top byte D5 is red, E2 green and F2 blue; the int carries no alpha, so 255
    /// is expected in each row.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFF, 255, 255, 255)]
    [InlineData(0xD5E2F2, 0xD5, 0xE2, 0xF2)]
    [InlineData(0x123456, 0x12, 0x34, 0x56)]
    [InlineData(0x7F0080, 0x7F, 0x00, 0x80)]
    public void A_colour_int_is_the_opaque_colour_of_its_three_bytes(int hex, int r, int g, int b) =>
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 255), OpenHyperlinks.ToColor(hex));

    [Fact]
    public void Moving_from_one_link_straight_onto_another_paints_the_first_back_before_the_second_lights_up()
    {
        var (links, label) = Links();
        // The defaults: white under the pointer, light blue otherwise; nothing is painted before a link is hovered.
        var hover = new Color32(255, 255, 255, 255);
        var normal = new Color32(0xD5, 0xE2, 0xF2, 255);
        Assert.Equal((Color32)Color.Black, ColourOf(label, 1));
        // An exit with nothing hovered, and the indices just outside the range 0 to LinkCount - 1,
        // must neither throw nor paint.
        links.OnPointerExit();
        links.OnPointerEnter(-1);
        links.OnPointerEnter(label.TextInfo.LinkCount);
        Assert.Equal((Color32)Color.Black, ColourOf(label, 1));
        _input.MoveMouse(CentreOf(label, 0));
        EngineRuntime.Step(0.02f);
        Assert.Equal(hover, ColourOf(label, 0));
        // While a link is lit both indices name it; once the pointer is off the links both are -1.
        Assert.Equal((0, 0), (links.hoverIndex, links.exitIndex));

        _input.MoveMouse(CentreOf(label, 1));
        EngineRuntime.Step(0.02f);
        Assert.Equal(normal, ColourOf(label, 0));
        Assert.Equal(hover, ColourOf(label, 1));
        // "Privacy policy": the space between the words draws nothing and keeps its colour.
        Assert.Equal((Color32)Color.Black, ColourOf(label, 1, 7));

        // Straight on to "More": the comma after it is no part of the link and keeps its colour.
        _input.MoveMouse(CentreOf(label, 2));
        EngineRuntime.Step(0.02f);
        Assert.Equal(normal, ColourOf(label, 1));
        Assert.Equal(hover, ColourOf(label, 2));
        // "More" has four letters, so offset 4 is the comma.
        Assert.Equal((Color32)Color.Black, ColourOf(label, 2, 4));

        _input.MoveMouse(new Vector2(1250, 700));
        EngineRuntime.Step(0.02f);
        Assert.Equal(normal, ColourOf(label, 2));
        Assert.Equal((-1, -1), (links.hoverIndex, links.exitIndex));
        Assert.Equal((Color32)Color.Black, ColourOf(label, 3));
    }

    /// <summary>
    /// Starts on index 1, so a start state that took link 0 for the hovered one would show: link 0
    /// would be painted, or link 1 left unlit.
    /// </summary>
    [Fact]
    public void The_first_link_hovered_lights_up_whichever_it_is()
    {
        var (_, label) = Links();
        _input.MoveMouse(CentreOf(label, 1));
        EngineRuntime.Step(0.02f);
        Assert.Equal(new Color32(255, 255, 255, 255), ColourOf(label, 1));
        Assert.Equal((Color32)Color.Black, ColourOf(label, 0));
        _input.MoveMouse(new Vector2(1250, 700));
        EngineRuntime.Step(0.02f);
        Assert.Equal(new Color32(0xD5, 0xE2, 0xF2, 255), ColourOf(label, 1));
    }

    [Fact]
    public void Clicks_open_their_documents_other_links_and_empty_space_open_nothing()
    {
        var (links, label) = Links();
        // "and" between the first two links is text, not a link.
        var between = label.TextInfo.Characters[label.TextInfo.Links[0].FirstCharacterIndex + 7].ScreenRect.Center;
        // Offset 7 passes the five letters of "Terms", a space and the "a", so `between` is the
        // "n" of "and".
        foreach (var at in new[] { CentreOf(label, 0), CentreOf(label, 1), CentreOf(label, 2), CentreOf(label, 3), between, new Vector2(1250, 30) })
        {
            _input.Click(at);
            // Two frames let one click play out before the next target is set.
            EngineRuntime.Step(0.02f);
            EngineRuntime.Step(0.02f);
        }
        // Compares order and count: six clicks leave three entries. Index 2 (id_3), the "and" and
        // the empty corner add nothing, and index 3 (id_1) gives the licence.
        Assert.Equal([links.orvoTerms, links.orvoPrivacy, links.EULA], _opened);
        Assert.EndsWith("/legaldoc/terms-and-conditions", links.orvoTerms);
        Assert.EndsWith("/us/terms/privacy/", links.orvoPrivacy);
        Assert.EndsWith(".pdf", links.EULA);
        Assert.True(_state.Log.Contains("================= No link! ==================="));
        Assert.DoesNotContain(_state.Log.Entries, e => e.Level is EngineLogLevel.Error or EngineLogLevel.Exception);

        // Without the canvas's camera a link is neither lit nor opened.
        links.pCamera = null;
        _input.MoveMouse(CentreOf(label, 0));
        EngineRuntime.Step(0.02f);
        _input.Click(CentreOf(label, 0));
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.02f);
        Assert.Equal(3, _opened.Count);
        // Link 0 was hovered in the loop above and painted back, so unlit now means the normal
        // colour, not black.
        Assert.Equal(OpenHyperlinks.ToColor(links.normalColor), ColourOf(label, 0));
    }

    [Fact]
    public void An_option_toggle_is_bright_when_selected_and_dimmed_otherwise()
    {
        var o = new SceneObject("option");
        var item = o.AddComponent<ToggleItem>();
        item.overlay = new SceneObject("overlay").AddComponent<Image>();
        item.backImage = new SceneObject("back").AddComponent<Image>();
        // False goes first, so the white checked later is a change made by SetActive(true) and not
        // just the images' starting colour.
        item.SetActive(false);
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), item.overlay.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), item.backImage.Color);
        item.SetActive(true);
        Assert.Equal(Color.White, item.overlay.Color);
        Assert.Equal(Color.White, item.backImage.Color);
        // Without images there is nothing to tint.
        new SceneObject("bare").AddComponent<ToggleItem>().SetActive(true);
    }

    /// <summary>
    /// `away` is the vertical distance in pixels from the slider's centre, where the drag starts.
    /// The limit is 100 in both directions and must be exceeded: 100 stays with the slider, 101
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(101f, "set", true)]
    [InlineData(99f, "set", false)]
    [InlineData(-101f, "set", true)]
    [InlineData(-99f, "set", false)]
    [InlineData(100f, "set", false)]
    [InlineData(101f, "two levels up", true)]
    [InlineData(101f, "none", false)]
    public void A_slider_drag_that_leaves_the_sliders_height_is_taken_over_by_the_scroll_view(float away, string focus, bool handedOver)
    {
        var target = focus == "set";
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f);
        var scroll = UIBuilder.ScrollView(canvas.Transform, false, true).At(100, 0, 400, 700);
        // Unrestricted movement lets the content follow a drag whatever its size, so a hand-over
        // shows as a changed position.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        // Without a target set, the object two levels up takes over: the viewport's scroll view.
        // With none, the slider sits right under the canvas, which has nothing above it to take the drag.
        var parent = focus switch { "set" => scroll.Content!.Transform, "none" => canvas.Transform, _ => scroll.Viewport!.Transform };
        var slider = UIBuilder.Slider(parent, 0, 1, 0.5f);
        slider.RectTransform.SizeDelta = new Vector2(0, 32);
        if (!target)
            slider.RectTransform.At(100, 300, 400, 32);
        var handOver = slider.SceneObject.AddComponent<SliderDragFocus>();
        if (target)
            handOver.newFocusTarget = scroll.SceneObject;
        EngineRuntime.Step(0.02f);
        var start = slider.RectTransform.ScreenRect.Center;
        // Read after a frame has laid the scene out; an earlier value could differ from the final
        // one without any drag.
        var content = scroll.Content!.AnchoredPosition;

        // The press gets a frame of its own at the centre, so the distance is counted from there.
        _input.MoveMouse(start);
        _input.PressMouseButton(0);
        EngineRuntime.Step(0.02f);
        for (var step = 1; step <= 10; step++)
        {
            // Ten even steps: for 101 the ninth is at 90.9 and only the tenth, at 101, is past the
            // limit.
            _input.MoveMouse(start + new Vector2(0, away * step / 10));
            EngineRuntime.Step(0.02f);
        }
        // A hand-over shows only in movement that follows it, which these 40 pixels supply after
        // 101 or -101. From 99 or 100 this move itself passes the limit, but no other comes after
        // it, so the content is expected to stay.
        _input.MoveMouse(start + new Vector2(0, away + 40));
        EngineRuntime.Step(0.02f);
        _input.ReleaseMouseButton(0);
        EngineRuntime.Step(0.02f);

        Assert.Equal(handedOver, scroll.Content.AnchoredPosition != content);
        Assert.DoesNotContain(_state.Log.Entries, e => e.Level is EngineLogLevel.Error or EngineLogLevel.Exception);
    }

    // Each finger moves `apart` pixels outwards per frame for five frames (negative: a pinch).
    [Theory]
    [InlineData(50f, 2, TouchPhase.Moved, 1f, 0f, 1.7f, 1.5f)]
    [InlineData(20f, 2, TouchPhase.Moved, 0.4f, 0f, 1.28f, 3f)]
    [InlineData(-10f, 2, TouchPhase.Moved, 0f, 0f, 1f, 4f)]
    [InlineData(50f, 2, TouchPhase.Stationary, 0f, 9f, 9f, 9f)]
    [InlineData(50f, 3, TouchPhase.Moved, 0f, 9f, 9f, 9f)]
    public void Spreading_two_fingers_by_500_pixels_moves_the_camera_from_full_body_to_head(
        float apart, int fingers, TouchPhase second, float position, float x, float y, float z)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // No zoom result lies at (9, 9, 9), so finding the camera there proves it was not moved.
        camera.Transform.Position = new Vector3(9, 9, 9);
        new SceneObject("body") { Tag = "FullBody" }.Transform.Position = new Vector3(0, 1, 4);
        new SceneObject("head") { Tag = "Head" }.Transform.Position = new Vector3(0, 1.6f, 1);
        var zoom = new SceneObject("zoom").AddComponent<PinchZoom>();
        Input.MousePresent = false;
        EngineRuntime.Step(0.02f);

        // Step 0 only sets the starting distance of 100 pixels; the five steps after it each
        // change that by twice `apart`.
        for (var step = 0; step <= 5; step++)
        {
            // Take cuts the list to the row's finger count. With a third finger, or with the
            // second one stationary, the gesture must not count as a pinch.
            _input.SetTouches([.. new[]
            {
                new Touch(0, new Vector2(600 - apart * step, 300), TouchPhase.Moved),
                new Touch(1, new Vector2(700 + apart * step, 300), second),
                new Touch(2, new Vector2(100, 100), TouchPhase.Moved),
            }.Take(fingers)]);
            EngineRuntime.Step(0.02f);
        }
        // The change in distance over 500 gives the position, not below 0: 20 × 2 × 5 = 200 gives
        // 0.4, and the pinch of -100 gives 0.
        Assert.Equal(position, zoom.cameraPosition, 3);
        var at = camera.Transform.Position;
        // The camera runs from the body's (0, 1, 4) to (0, 1.7, 1.5), which is 0.1 above and 0.5
        // in front of the head in z. At 0.4 that is y = 1 + 0.4 × 0.7 = 1.28 and z = 4 - 0.4 × 2.5
        // = 3.
        Assert.Equal((x, y, z), (MathF.Round(at.X, 3), MathF.Round(at.Y, 3), MathF.Round(at.Z, 3)));
    }
}
