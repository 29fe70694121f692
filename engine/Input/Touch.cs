using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen this frame. Positions in pixels, origin top-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
