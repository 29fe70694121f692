namespace Engine.UI.Text;

/// <summary>A link of a rich text: its id and the characters it covers (indexes into the shown characters).</summary>
public readonly record struct LinkRange(string Id, int FirstCharacterIndex, int CharacterCount);
