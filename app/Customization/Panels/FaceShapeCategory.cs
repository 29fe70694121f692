/*
 * Numbers the face-shape categories explicitly, so reordering them keeps their values.
 */
namespace Tandry.AvatarCreator.Customization;

internal enum FaceShapeCategory
{
    Face = 0,
    Nose = 1,
    Lips = 2,
    Eyes = 3,
}
