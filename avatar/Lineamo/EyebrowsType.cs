/*
 * AvatarSetEyebrowsType receives these values as plain ints, so renumbering changes what is sent.
 */
namespace Lineamo;

internal enum EyebrowsType
{
    EyebrowsMale01 = 0,
    EyebrowsMale02 = 1,
    EyebrowsFemale01 = 2,
    EyebrowsFemale02 = 3,
    EyebrowsFemale03 = 4,
    EyebrowsFemale04 = 5,
    NoEyebrows = 6,
    OriginalEyebrows = 7,
    EyebrowsDefault = 8,
}
