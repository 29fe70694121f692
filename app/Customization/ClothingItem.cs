/*
 * Numbers the three garment slots: top, bottom and feet.
 */
namespace Morphic.Customization;

internal enum ClothingItem
{
    Top = 0,
    Bottom = 1,
    Feet = 2,
}
