namespace Engine;

/// <summary>A named animation: curves over time for transforms and blend-shape weights. Main thread only.</summary>
public sealed class AnimationClip
{
    private readonly Dictionary<ClipBinding, AnimationCurve> _curves = new();
    private float? _length;

    public AnimationClip(string name = "Clip") => Name = name;

    public string Name { get; set; }

    /// <summary>True for a looping clip; otherwise the last pose holds after the end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Length in seconds: the set value, else the last key time of all curves.</summary>
    public float Length
    {
        get => _length ?? (_curves.Count == 0 ? 0f : _curves.Values.Max(c => c.Duration));
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is a finite number of seconds, 0 or more.");
            _length = value;
        }
    }

    public IReadOnlyDictionary<ClipBinding, AnimationCurve> Curves => _curves;

    /// <summary>Sets (or with a null curve removes) the curve of a property; see <see cref="ClipBinding"/> for names.</summary>
    public void SetCurve(string relativePath, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(property);
        if (!ClipBinding.IsKnownProperty(property))
            throw new ArgumentException($"Clips cannot animate \"{property}\"; use localPosition, localEulerAngles or localScale with .x, .y or .z, localRotation with .x to .w, or blendShape.NAME.", nameof(property));
        var key = new ClipBinding(relativePath, property);
        if (curve is null)
            _curves.Remove(key);
        else
            _curves[key] = curve;
    }

    /// <summary>The local clip time for a time since the state began (wrapped when looping, else clamped).</summary>
    internal float WrapTime(float time)
    {
        float len = Length;
        if (len <= 0f)
            return 0f;
        if (IsLooping)
        {
            float t = time % len;
            return t < 0f ? t + len : t;
        }

        return Math.Clamp(time, 0f, len);
    }
}
