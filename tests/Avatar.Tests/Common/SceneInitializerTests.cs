/*
 * Checks how SceneInitializer turns its two template arrays into live scene objects, with views
 * under a shared canvas and objects at the top level. Each test goes through Create, which sets
 * the component off by activating its object, and then looks the results up by their "(Clone)"
 * names without stepping a frame. The AvatarState lasts as long as the test and also supplies the
 * log that is read.
 */
using Engine;
using Engine.UI;
using Morphic.Common;

namespace Avatar.Tests.Common;

[Collection(AvatarStateCollection.Name)]
public sealed class SceneInitializerTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    private static SceneInitializer Create(SceneObject[]? objects, SceneObject[]? views)
    {
        var obj = new SceneObject("Initializer");
        // Kept inactive until both arrays are assigned, because activation is what makes the
        // component use them.
        obj.SetActive(false);
        var init = obj.AddComponent<SceneInitializer>();
        init.objects = objects;
        init.views = views;
        obj.SetActive(true);
        return init;
    }

    [Fact]
    public void Views_go_under_the_shared_canvas_and_objects_to_the_top()
    {
        // Starting from 30 proves that the initializer itself sets the 60 checked below.
        AppServices.TargetFrameRate = 30;
        var canvasTemplate = SceneObject.CreateTemplate("SharedCanvas");
        canvasTemplate.AddComponent<Canvas>();
        canvasTemplate.AddComponent<CanvasScaler>().ReferenceResolution = new(1080f, 1920.5f);
        Resources.Register(SceneInitializer.CanvasResource, canvasTemplate);

        Create([SceneObject.CreateTemplate("Manager")], [SceneObject.CreateTemplate("Chat")]);

        Assert.Equal(60, AppServices.TargetFrameRate);
        var chat = SceneObject.Find("Chat(Clone)")!;
        Assert.Equal("SharedCanvas(Clone)", chat.Transform.Parent!.Name);
        Assert.Null(SceneObject.Find("Manager(Clone)")!.Transform.Parent);
        Assert.Contains(_state.Log.Entries, e => e.Message == "REF Resolution: 1080, 1920.5");
    }

    [Fact]
    public void Empty_views_make_no_canvas_and_absent_views_still_create_the_objects()
    {
        Create([], []);
        Create([SceneObject.CreateTemplate("Manager")], null);

        Assert.Empty(SceneObject.FindObjectsOfType<Canvas>());
        Assert.NotNull(SceneObject.Find("Manager(Clone)"));
        Assert.DoesNotContain(_state.Log.Entries, e => e.Message.StartsWith("REF Resolution"));
    }

    [Theory]
    [InlineData(1280f, 720f, 1f)]  // a wide window: the height ratio is the smaller one
    [InlineData(720f, 1600f, 0f)]  // a tall window: the width ratio is
    public void Canvas_expands_to_keep_the_whole_layout_on_screen(float width, float height, float match)
    {
        // For 1280 by 720 the ratios are 1.185 and 0.375, so height decides; for 720 by 1600 they
        // are 0.667 and 0.833, so width does.
        Input.Source = new ScriptedInput { ScreenSize = new(width, height) };

        Create(null, [SceneObject.CreateTemplate("Chat")]);

        var scaler = SceneObject.FindObjectOfType<CanvasScaler>()!;
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        var scale = scaler.ComputeScaleFactor(new(width, height));
        Assert.Equal(Math.Min(width / 1080f, height / 1920f), scale, 4);
    }
}
