namespace Tandry.AvatarCreator.Customization;

/// <summary>Selects the skin and additional masks of the garment shader.</summary>
public enum TopType
{
    SkinOnly = 0,
    Shirt = 1,
    BlazerNoTie = 2,
    BlazerWithTie = 3,
    TShirt = 4,
}
