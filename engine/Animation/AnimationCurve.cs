/*
 * Samples a float over time from a private key array. The constructor and the Keys setter both
 * pass their input through Sorted, so Evaluate can rely on finite keys in ascending time. Evaluate
 * settles the two ends first, then searches for the pair of keys around the time.
 */
namespace Engine;

/// <summary>Keys interpolated linearly, held constant before the first and after the last.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    public Keyframe[] Keys
    {
        // A copy goes out, so replacing an element has no effect until the array is assigned back
        // and sorted again.
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int Length => _keys.Length;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
            return 0f;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        if (time >= _keys[^1].Time)
            return _keys[^1].Value;
        // Keeps keys[lo].Time <= time < keys[hi].Time. With keys at 0, 1, 2, 3 and time 1.5, mid 1
        // raises lo to 1, then mid 2 lowers hi to 2.
        int lo = 0, hi = _keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }

        Keyframe a = _keys[lo], b = _keys[hi];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (Keyframe k in keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException($"Keyframe ({k.Time}, {k.Value}) is not finite.", nameof(keys));
        }

        // OrderBy is stable, so keys with equal times keep their given order, which lets two of
        // them form a step.
        return keys.OrderBy(k => k.Time).ToArray();
    }
}
