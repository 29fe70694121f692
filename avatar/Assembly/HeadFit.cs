using System.Numerics;

namespace Tandry.AvatarCreator;

/// <summary>Where a piece worn on the head bone (hair, glasses) sits and how large it is, for each gender.</summary>
internal readonly record struct HeadFit(Vector3 MalePosition, float MaleScale, Vector3 FemalePosition, float FemaleScale)
{
    public Vector3 Position(bool male) => male ? MalePosition : FemalePosition;

    public float Scale(bool male) => male ? MaleScale : FemaleScale;
}
