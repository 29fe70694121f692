namespace Engine;

/// <summary>A named parameter of an animator controller with its initial value.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0f);
