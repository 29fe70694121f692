/*
 * Checks how Canvas.WorldCamera is resolved at each read: an assigned camera wins while it exists,
 * then the one tagged as main camera, and null if there is neither.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasCameraTests : EngineTest
{
    [Fact]
    public void A_canvas_without_its_own_camera_answers_the_main_camera()
    {
        var canvas = UIBuilder.Canvas("Canvas", new Vector2(800, 600));
        Assert.Null(canvas.WorldCamera);

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, canvas.WorldCamera);

        var own = new SceneObject("UI Camera").AddComponent<Camera>();
        canvas.WorldCamera = own;
        Assert.Same(own, canvas.WorldCamera);

        // The canvas still refers to the destroyed camera, which must count as unset.
        SceneObject.DestroyImmediate(own.SceneObject);
        Assert.Same(main, canvas.WorldCamera);
    }
}
