/*
 * Serves typed option lists from packaged JSON, each read on first use and then shared from one
 * cache keyed by file name. Plain lists are deserialized directly; outfit lists are read as
 * garment ids and joined to the garment lists, which are therefore loaded first. Missing,
 * malformed or inconsistent data surfaces as an InvalidOperationException that names the asset.
 * LoadAll forces these reads up front, and Reset empties the cache.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The option lists of the customisation panels and the avatar assembly, read once from the packaged data files
/// "Catalogue/&lt;list&gt;" and kept for the run. A missing or unreadable file fails with its name. Main thread only.
/// </summary>
public static class Catalogue
{
    /// <summary>
    /// Fields are included because OutfitEntry has plain public fields without attributes.
    /// Disallowing unmapped members turns a misspelt key into a JsonException, which Read reports
    /// with the asset's path, instead of silently leaving a default.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Values are typed as object because the element types differ. A name must always be used with
    /// the same element type, or the cast on a cache hit fails. A list is added only once it is
    /// complete, so a failed read is tried again on the next use.
    /// </summary>
    private static readonly Dictionary<string, object> Lists = new();

    public static IReadOnlyList<HairStyle> HairStyles => List<HairStyle>("HairStyles");
    public static IReadOnlyList<Glasses> Glasses => List<Glasses>("Glasses");
    public static IReadOnlyList<TextureItem> Eyebrows => List<TextureItem>("Eyebrows");
    public static IReadOnlyList<TextureItem> Beards => List<TextureItem>("Beards");
    public static IReadOnlyList<TextureItem> Makeup => List<TextureItem>("Makeup");
    /// <summary>Shirt and shoe colour-and-pattern options.</summary>
    public static IReadOnlyList<TextureColor> Patterns => List<TextureColor>("Patterns");
    public static IReadOnlyList<UpperBody> MaleUpperBody => List<UpperBody>("MaleUpperBody");
    public static IReadOnlyList<UpperBody> FemaleUpperBody => List<UpperBody>("FemaleUpperBody");
    public static IReadOnlyList<LowerBody> MaleLowerBody => List<LowerBody>("MaleLowerBody");
    public static IReadOnlyList<LowerBody> FemaleLowerBody => List<LowerBody>("FemaleLowerBody");
    public static IReadOnlyList<Feet> MaleFeet => List<Feet>("MaleFeet");
    public static IReadOnlyList<Feet> FemaleFeet => List<Feet>("FemaleFeet");
    /// <summary>
    /// Both garment lists are evaluated before Outfits looks in its cache, so a fault in a garment
    /// file is reported under that file's name. The pairs then point to the same garment objects as
    /// those lists.
    /// </summary>
    public static IReadOnlyList<OutfitPair> MaleOutfits => Outfits("MaleOutfits", MaleUpperBody, MaleLowerBody);
    public static IReadOnlyList<OutfitPair> FemaleOutfits => Outfits("FemaleOutfits", FemaleUpperBody, FemaleLowerBody);
    /// <summary>Every garment combination, offered instead of the outfits when the screen's debug switch is on.</summary>
    public static IReadOnlyList<OutfitPair> MaleOutfitsDebug => Outfits("MaleOutfitsDebug", MaleUpperBody, MaleLowerBody);
    public static IReadOnlyList<OutfitPair> FemaleOutfitsDebug => Outfits("FemaleOutfitsDebug", FemaleUpperBody, FemaleLowerBody);
    /// <summary>Hair palette: main colour and gradient colour.</summary>
    public static IReadOnlyList<ColorRange> HairColors => List<ColorRange>("HairColors");
    public static IReadOnlyList<ColorRange> EyebrowColors => List<ColorRange>("EyebrowColors");
    public static IReadOnlyList<ColorRange> BeardColors => List<ColorRange>("BeardColors");
    public static IReadOnlyList<ColorRange> MakeupColors => List<ColorRange>("MakeupColors");
    public static IReadOnlyList<ColorRange> LipColors => List<ColorRange>("LipColors");
    public static IReadOnlyList<Eye> Eyes => List<Eye>("Eyes");
    public static IReadOnlyList<FaceShape> FaceShapes => List<FaceShape>("FaceShapes");
    public static IReadOnlyList<FaceShape> NoseShapes => List<FaceShape>("NoseShapes");
    public static IReadOnlyList<FaceShape> LipsShapes => List<FaceShape>("LipsShapes");
    public static IReadOnlyList<FaceShape> EyesShapes => List<FaceShape>("EyesShapes");

    /// <summary>Reads every list now, so a broken build fails at start rather than when a panel first opens.</summary>
    public static void LoadAll()
    {
        // Evaluating the elements runs the getters, and that is what does the loading. A list
        // added to the class must be added here too, or its faults show only on first use.
        IReadOnlyList<object>[] all =
        [
            HairStyles, Glasses, Eyebrows, Beards, Makeup, Patterns, MaleUpperBody, FemaleUpperBody, MaleLowerBody,
            FemaleLowerBody, MaleFeet, FemaleFeet, MaleOutfits, FemaleOutfits, MaleOutfitsDebug, FemaleOutfitsDebug,
            HairColors, EyebrowColors, BeardColors, MakeupColors, LipColors, Eyes, FaceShapes, NoseShapes, LipsShapes,
            EyesShapes,
        ];
        GC.KeepAlive(all);
    }

    /// <summary>Forgets the lists read so far; the next use reads the files again.</summary>
    internal static void Reset() => Lists.Clear();

    internal static string ResourcePath(string list) => "Catalogue/" + list;

    /// <summary>
    /// The read-only wrapper stops callers replacing entries, but the records inside are mutable
    /// and shared by every caller, so a change to one lasts until Reset.
    /// </summary>
    private static IReadOnlyList<T> List<T>(string name) where T : class
    {
        if (Lists.TryGetValue(name, out var cached))
            return (IReadOnlyList<T>)cached;
        var items = Array.AsReadOnly(Read<T[]>(name));
        Lists[name] = items;
        return items;
    }

    private static IReadOnlyList<OutfitPair> Outfits(string name, IReadOnlyList<UpperBody> uppers, IReadOnlyList<LowerBody> lowers)
    {
        if (Lists.TryGetValue(name, out var cached))
            return (IReadOnlyList<OutfitPair>)cached;
        // ToArray runs the lazy query at once, so an unknown garment id throws here, before
        // anything is cached. If two garments share an id, the first one in the list wins.
        var pairs = Read<OutfitEntry[]>(name).Select(entry => new OutfitPair
        {
            id = entry.id,
            icon = entry.icon,
            upperBody = uppers.FirstOrDefault(u => u.id == entry.upperBody) ?? throw Broken(name, $"upper garment \"{entry.upperBody}\" of outfit \"{entry.id}\" is not in its list"),
            lowerBody = lowers.FirstOrDefault(l => l.id == entry.lowerBody) ?? throw Broken(name, $"lower garment \"{entry.lowerBody}\" of outfit \"{entry.id}\" is not in its list"),
        }).ToArray();
        var items = Array.AsReadOnly(pairs);
        Lists[name] = items;
        return items;
    }

    /// <summary>
    /// A missing asset throws from Require, and malformed JSON is wrapped with the parser's error
    /// kept as the inner exception. A file holding only the word null parses without error, so it
    /// is rejected separately; that exception is not a JsonException and passes the catch
    /// unchanged.
    /// </summary>
    private static T Read<T>(string name) where T : class
    {
        var path = ResourcePath(name);
        var asset = PackagedAsset.Require<TextAsset>(path);
        try
        {
            return JsonSerializer.Deserialize<T>(asset.Text, Options) ?? throw Broken(name, "it holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The packaged asset \"{path}\" is unreadable: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a "?? throw"
    /// expression.
    /// </summary>
    private static InvalidOperationException Broken(string name, string why) =>
        new($"The packaged asset \"{ResourcePath(name)}\" is broken: {why}.");

    /// <summary>An outfit as the data file holds it: its garments by id.</summary>
    private sealed class OutfitEntry
    {
        public string id = "";
        public string? icon = null;
        public string upperBody = "";
        public string lowerBody = "";
    }
}
