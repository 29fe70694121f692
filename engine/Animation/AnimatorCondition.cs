namespace Engine;

/// <summary>One test of a transition: parameter, mode and threshold (for floats and ints).</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
