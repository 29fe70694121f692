/*
 * Selects the body proportions Skeleton builds and the name prefix of calibration entries.
 */
namespace ContentGen.Rig;

internal enum Gender
{
    Female = 0,
    Male = 1,
}
