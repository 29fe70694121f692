namespace Orvo.Halyard.Apis;

/// <summary>A store type of a content item.</summary>
public enum ContentStoreType
{
    Unknown = 0,
    Perpetua = 1,
}
