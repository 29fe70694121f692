using System.Numerics;
using Engine;

/// <summary>
/// The full-body picture both upload paths send: the avatar turned to face forward, the camera moved to the
/// "TargetFullBody" marker when there is one, rendered into a 600 × 1200 texture. Main thread only (it renders).
/// </summary>
internal static class AvatarSnapshot
{
    public const int Width = 600;
    public const int Height = 1200;
    public const string FullBodyTargetName = "TargetFullBody";

    /// <summary>
    /// Poses and renders; the avatar's turn and the camera's move are left for the caller to keep or undo. Throws
    /// <see cref="InvalidOperationException"/> when there is no graphics device to render with.
    /// </summary>
    public static Texture2D Take(Transform avatar, Camera camera)
    {
        avatar.Rotation = Quaternion.Identity;
        if (SceneObject.Find(FullBodyTargetName) is { } marker)
            camera.Transform.Position = marker.Transform.Position;

        var target = new RenderTexture(Width, Height, 32);
        try
        {
            var snapshot = new Texture2D(Width, Height, TextureFormat.ARGB32, false);
            camera.TargetTexture = target;
            camera.Render();
            RenderTexture.Active = target;
            snapshot.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
            snapshot.Apply();
            return snapshot;
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTexture.Active = null;
            target.Release();
        }
    }
}
