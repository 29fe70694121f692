using Engine;
using Tandry.AvatarCreator.Customization;

namespace Tandry.AvatarCreator;

/// <summary>What a garment mask does: which cut, gender and body part it masks.</summary>
internal enum MaskRole
{
    ShirtSkin,
    BlazerUpperSkin,
    ShirtMaleAdditional,
    ShirtFemaleAdditional,
    ShirtMaleLowerSkin,
    ShirtFemaleLowerSkin,
    BlazerNoTieMaleAdditional,
    BlazerNoTieFemaleAdditional,
    BlazerWithTieMaleAdditional,
    BlazerWithTieFemaleAdditional,
    BlazerMaleLowerSkin,
    BlazerFemaleLowerSkin,
    TShirtUpperSkin,
    TShirtUpperAdditional,
    TShirtLowerSkin,
}

/// <summary>
/// The skin and additional masks of the garment shader by the top's cut and the gender: the one table the assembled
/// avatar and the outfit panel both dress from. Each holder names its mask slots in a slot table, which also fills
/// them from the content by name. Stateless; the slots are main thread only, like the textures.
/// </summary>
internal static class GarmentMasks
{
    /// <summary>One mask slot of a holder: its content name, its role, and how to read and set it.</summary>
    internal readonly record struct Slot<T>(string Name, MaskRole Role, Func<T, Texture?> Get, Action<T, Texture?> Set);

    /// <summary>The upper skin, upper additional and lower skin masks of a cut; null for a skin-only top.</summary>
    public static (MaskRole UpperSkin, MaskRole UpperAdditional, MaskRole LowerSkin)? For(TopType top, bool male) => top switch
    {
        TopType.Shirt => (MaskRole.ShirtSkin, male ? MaskRole.ShirtMaleAdditional : MaskRole.ShirtFemaleAdditional,
            male ? MaskRole.ShirtMaleLowerSkin : MaskRole.ShirtFemaleLowerSkin),
        TopType.BlazerNoTie => (male ? MaskRole.BlazerUpperSkin : MaskRole.ShirtSkin,
            male ? MaskRole.BlazerNoTieMaleAdditional : MaskRole.BlazerNoTieFemaleAdditional,
            male ? MaskRole.BlazerMaleLowerSkin : MaskRole.BlazerFemaleLowerSkin),
        TopType.BlazerWithTie => (male ? MaskRole.BlazerUpperSkin : MaskRole.ShirtSkin,
            male ? MaskRole.BlazerWithTieMaleAdditional : MaskRole.BlazerWithTieFemaleAdditional,
            male ? MaskRole.BlazerMaleLowerSkin : MaskRole.BlazerFemaleLowerSkin),
        TopType.TShirt => (MaskRole.TShirtUpperSkin, MaskRole.TShirtUpperAdditional, MaskRole.TShirtLowerSkin),
        _ => null,
    };

    /// <summary>The holder's textures of a cut's masks; nulls for a skin-only top.</summary>
    public static (Texture? UpperSkin, Texture? UpperAdditional, Texture? LowerSkin) Textures<T>(T holder, IReadOnlyList<Slot<T>> slots, TopType top, bool male)
    {
        if (For(top, male) is not { } roles)
            return (null, null, null);
        return (Get(holder, slots, roles.UpperSkin), Get(holder, slots, roles.UpperAdditional), Get(holder, slots, roles.LowerSkin));
    }

    /// <summary>Sets every slot to what <paramref name="load"/> gives for its content name.</summary>
    public static void Fill<T>(T holder, IReadOnlyList<Slot<T>> slots, Func<string, Texture?> load)
    {
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(load);
        foreach (var slot in slots)
            slot.Set(holder, load(slot.Name));
    }

    private static Texture? Get<T>(T holder, IReadOnlyList<Slot<T>> slots, MaskRole role)
    {
        foreach (var slot in slots)
            if (slot.Role == role)
                return slot.Get(holder);
        throw new InvalidOperationException($"The mask holder {typeof(T).Name} has no slot for {role}.");
    }
}
