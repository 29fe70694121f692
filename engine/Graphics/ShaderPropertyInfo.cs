using System.Numerics;

namespace Engine;

/// <summary>
/// A property a shader reads: its name, kind and default. Texture defaults name a 1x1 texture:
/// "white", "black" (transparent) or "bump" (a flat normal).
/// </summary>
public sealed record ShaderPropertyInfo(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture = "white");
