/*
 * Evaluates a colour ramp from two independent key lists, one for colour and one for alpha, which
 * may differ in length and times. The setters reject empty lists and store a sorted copy, and
 * Sample relies on both: it reads the first key unchecked and scans in time order. Getters return
 * copies, so edits take effect only when the array is assigned back.
 */
namespace Engine;

/// <summary>Colour and alpha keys over 0..1, evaluated by <see cref="Evaluate"/>.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>Colour keys, kept sorted by time.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = Sorted(value, k => k.Time, nameof(ColorKeys));
    }

    /// <summary>Alpha keys, kept sorted by time.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Sorted(value, k => k.Time, nameof(AlphaKeys));
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at time t (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        Color c = Sample(_colorKeys, time, k => k.Time, k => k.Color, Color.LerpUnclamped);
        // Replaces whatever alpha the colour keys carried; only the alpha keys decide it.
        c.A = Sample(_alphaKeys, time, k => k.Time, k => k.Alpha, (a, b, t) => a + (b - a) * t);
        return c;
    }

    private T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, T> value, Func<T, T, float, T> lerp)
    {
        if (time <= at(keys[0]))
            return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = at(keys[i]);
            if (time > t1)
                continue;
            // Fixed mode takes the key at or after the time: with keys at 0, 0.4 and 1, time 0.2
            // gives the key at 0.4.
            if (Mode == GradientMode.Fixed)
                return value(keys[i]);
            float t0 = at(keys[i - 1]);
            float span = t1 - t0;
            // Two keys sharing a time make a hard step: exactly there the earlier one applies,
            // just after it blending starts from the later one.
            return span <= 0f ? value(keys[i]) : lerp(value(keys[i - 1]), value(keys[i]), (time - t0) / span);
        }

        // Reached past the last key, or past the only one.
        return value(keys[^1]);
    }

    private static TKey[] Sorted<TKey>(TKey[]? keys, Func<TKey, float> at, string what)
    {
        if (keys is null || keys.Length == 0)
            throw new ArgumentException($"A gradient needs at least one key in {what}.", what);
        // OrderBy is stable, so keys with equal times keep the caller's order.
        return keys.OrderBy(at).ToArray();
    }
}
