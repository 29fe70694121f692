/*
 * Draws a saved avatar in a real window and reads pixels back to check that the face texture and
 * the garment colour reach the screen. The description is saved and reset first, so creation has
 * to load it from the file. Scene work runs inside host.Invoke, frames are stepped from outside
 * it, and pixels are read only after those steps.
 */
using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Request;
using TestSupport;

namespace Avatar.Tests.Common;

/// <summary>Windowed: needs a display (the test command provides Xvfb); skips itself without one.</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class AvatarWindowTests : IDisposable
{
    /// <summary>
    /// The two colours share no channel, so the face and the shirt cannot be mistaken for each
    /// other or for the black background.
    /// </summary>
    private static readonly Color32 Yellow = new(255, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [WindowFact]
    public void Saved_description_is_drawn_with_its_face_texture_and_garment_colour()
    {

        // The saved description: a plain yellow face image and a blue shirt.
        var face = new Texture2D(8, 8);
        face.SetPixels32(Enumerable.Repeat(Yellow, 64).ToArray());
        SaveFile.currentData.gender = Gender.Female;
        SaveFile.currentData.faceData = new FaceData { shapes = new() { ["Nose_Long"] = 0.2f }, texture = Convert.ToBase64String(face.EncodeToPNG()) };
        SaveFile.currentData.upperBodyColor = "0000FF";
        SaveFile.Save();
        // Drops the description held in memory, so the values used below come from the file just
        // written.
        SaveFile.Reset();

        using var host = new WindowTestHost(320, 240);
        host.Invoke(() =>
        {
            SceneRenderer.Install();
            var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            // Two units from the quads with a 90 degree view, the visible half height is 2 *
            // tan(45) = 2, so 240 pixels cover 4 units.
            camera.Transform.Position = new Vector3(0f, 1.6f, -2f);
            camera.FieldOfView = 90f;
            camera.BackgroundColor = Color.Black;
            // An unlit shader shows the texture's colour without lighting, which lets the pixels
            // be compared exactly.
            var f = AvatarFixture.Create(a => a.faceMaterial = new Material(Shader.Unlit) { Name = "Face" });
            // Shaped after creation, when the head already has its mesh and face material; the
            // quad is centred at the camera's height of 1.6.
            AvatarFixture.WithQuad(f.Head.SharedMesh!, -0.5f, 1.1f, 0.5f, 2.1f);
            var shirtMesh = AvatarFixture.WithQuad(new Mesh("Shirt") { Vertices = new Vector3[4] }, -0.5f, 0f, 0.5f, 1f);
            f.Avatar.LoadPrebfab(AvatarFixture.GarmentTemplate("Shirt", shirtMesh, Shader.Unlit), SaveFile.currentData.upperBodyColor);
        });
        host.StepFrames(12, 0.016f);

        // 60 pixels per world unit; the face's centre is at the middle of the view, the shirt 1.1 units below it.
        Assert.Equal(Yellow, host.ReadPixel(160, 120));
        // 1.1 units at 60 pixels each is 66 rows below the middle row: 120 + 66 = 186.
        Assert.Equal(Blue, host.ReadPixel(160, 186));
        // This pixel lies 2.5 units left of the centre, well outside both quads, so it shows the
        // background.
        Assert.Equal(new Color32(0, 0, 0, 255), host.ReadPixel(10, 10));
        host.Invoke(() => Assert.Equal((Color)Yellow, Morphic.Common.Avatar.Current!.skinColor));
    }
}
