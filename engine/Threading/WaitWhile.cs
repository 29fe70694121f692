namespace Engine;

/// <summary>Yield value: resume when the condition is false. Checked at the yield and then once per frame.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The condition that keeps the routine waiting.</summary>
    public Func<bool> Condition { get; }
}
