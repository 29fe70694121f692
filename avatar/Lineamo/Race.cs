/*
 * Avatar.GetRace casts the library's number to this, so values must match.
 */
namespace Lineamo;

internal enum Race
{
    White = 0,
    Black = 1,
    Asian = 2,
    Indian = 3,
    Other = 4,
}
