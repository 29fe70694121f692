using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Morphic.Tandry;

namespace Conclave.Data;

/// <summary>
/// The model of an avatar record: a preset index (or -1 for a customised avatar) and the avatar description as a
/// JSON text, with its parsed form. Main thread only.
/// </summary>
public sealed class ConclaveAvatarModelData
{
    public const int AvatarIndexDefaultValue = -1;

    private static readonly JsonWriterOptions Indented = new()
    {
        Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions Reading = new() { MaxDepth = 64, AllowTrailingCommas = true };

    public int avatarIndex = AvatarIndexDefaultValue;
    public string? data;
    /// <summary>The parsed <see cref="data"/>; null when there is none. Not part of the JSON.</summary>
    public AvatarData? customizationData;

    public ConclaveAvatarModelData() { }

    public ConclaveAvatarModelData(AvatarData description) => customizationData = description;

    public ConclaveAvatarModelData(int index, AvatarData? description)
    {
        avatarIndex = index;
        customizationData = description;
    }

    public ConclaveAvatarModelData(ConclaveAvatarModelData other)
    {
        avatarIndex = other.avatarIndex;
        data = other.data;
        customizationData = other.customizationData;
    }

    public int AvatarIndex { get => avatarIndex; set => avatarIndex = value; }

    public AvatarData? CustomizationData { get => customizationData; set => customizationData = value; }

    public bool IsDefaultAvatar() => avatarIndex >= 0;

    public void SetPresetAvatarData(int index, AvatarData? description)
    {
        avatarIndex = index;
        customizationData = description;
    }

    private static bool CarriesDescription(AvatarType type) =>
        type is AvatarType.Cartoonish or AvatarType.Realistic or AvatarType.HandmadeAvatarLocal;

    /// <summary>Parses <see cref="data"/> into the description (for the kinds that carry one).</summary>
    public void ConstructAvatarData(AvatarType dataType)
    {
        if (!CarriesDescription(dataType))
            return;
        if (string.IsNullOrEmpty(data))
        {
            EngineLog.Info("[ConclaveAvatarModelData::ConstructAvatarData] Constructing avatar data failed. data: " + data);
            return;
        }
        try
        {
            customizationData = AvatarData.FromJson(data);
        }
        catch (FormatException e)
        {
            EngineLog.Warning("[ConclaveAvatarModelData::ConstructAvatarData] Constructing avatar data failed. data: " + data + " (" + e.Message + ")");
        }
    }

    /// <summary>Writes the description into <see cref="data"/>, indented and without the face texture.</summary>
    public void ConstructJsonDataString(AvatarType dataType)
    {
        if (!CarriesDescription(dataType) || customizationData is not { } description)
            return;
        // The face texture travels as the record's binary, never inside the description.
        description.faceTexture = null;
        data = description.ToJson(indented: true);
    }

    /// <summary>The model as indented JSON with the keys "avatarIndex" and "data".</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Indented))
        {
            w.WriteStartObject();
            w.WriteNumber("avatarIndex", avatarIndex);
            if (data == null) w.WriteNull("data");
            else w.WriteString("data", data);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A model read from its JSON text; null when the text is no such object. A missing index reads as -1.</summary>
    public static ConclaveAvatarModelData? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            using var document = JsonDocument.Parse(json, Reading);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            var model = new ConclaveAvatarModelData();
            if (root.TryGetProperty("avatarIndex", out var index))
            {
                if (index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out model.avatarIndex))
                    return null;
            }
            if (root.TryGetProperty("data", out var text))
            {
                if (text.ValueKind == JsonValueKind.String) model.data = text.GetString();
                else if (text.ValueKind != JsonValueKind.Null) return null;
            }
            return model;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
