namespace Engine;

/// <summary>Yield value: resume when the condition is true. Checked at the yield and then once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The condition waited for.</summary>
    public Func<bool> Condition { get; }
}
