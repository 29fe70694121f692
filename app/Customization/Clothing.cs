using Engine;

namespace Morphic.Customization;

/// <summary>A garment asset: its template, icon and which body parts it covers.</summary>
internal sealed class Clothing
{
    public SceneObject? clothingPrefab;
    public Sprite? icon;
    public bool shirtlong;
    public bool shirtmedium;
    public bool shirtshort;
    public bool vest;
    public bool pantslong;
    public bool pantsmedium;
    public bool pantsshort;
    public bool shoes;

    /// <summary>The mask flag named <paramref name="field"/>.</summary>
    /// <exception cref="ArgumentException">No mask flag has that name.</exception>
    public bool GetMask(string field) => field switch
    {
        nameof(shirtlong) => shirtlong,
        nameof(shirtmedium) => shirtmedium,
        nameof(shirtshort) => shirtshort,
        nameof(vest) => vest,
        nameof(pantslong) => pantslong,
        nameof(pantsmedium) => pantsmedium,
        nameof(pantsshort) => pantsshort,
        nameof(shoes) => shoes,
        _ => throw new ArgumentException($"\"{field}\" is not a mask flag of a garment.", nameof(field)),
    };
}
