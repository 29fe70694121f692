/*
 * Single bits joined with OR; All is 1 + 2 + 4.
 */
namespace Lineamo;

[System.Flags]
internal enum Flags
{
    None = 0,
    ShadowRemoval = 1,
    AutoWhiteBalance = 2,
    AutoExposure = 4,
    All = 7,
}
