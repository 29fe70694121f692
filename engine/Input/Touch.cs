using System.Numerics;

namespace Engine;

/// <summary>
/// One finger on the screen this frame. Positions in pixels, origin top-left; <paramref name="DeltaPosition"/> is the
/// movement since the previous frame (zero in the frame the finger went down).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);
