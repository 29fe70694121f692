using System.Numerics;

namespace ContentGen.Catalogue;

/// <summary>Colours offered by the panels and used by the defaults.</summary>
internal static class Palette
{
    private static Vector4 C(float r, float g, float b, float a = 1) => new(r, g, b, a);

    public static readonly (Vector4 One, Vector4 Two)[] Hair =
    {
        (C(0.08f, 0.06f, 0.05f), C(0.15f, 0.11f, 0.09f)), (C(0.22f, 0.14f, 0.09f), C(0.32f, 0.21f, 0.14f)),
        (C(0.38f, 0.25f, 0.15f), C(0.5f, 0.35f, 0.22f)), (C(0.55f, 0.4f, 0.25f), C(0.7f, 0.55f, 0.36f)),
        (C(0.5f, 0.2f, 0.1f), C(0.66f, 0.3f, 0.16f)), (C(0.72f, 0.35f, 0.16f), C(0.85f, 0.5f, 0.26f)),
        (C(0.85f, 0.7f, 0.45f), C(0.93f, 0.82f, 0.6f)), (C(0.93f, 0.88f, 0.76f), C(0.98f, 0.95f, 0.88f)),
        (C(0.55f, 0.55f, 0.55f), C(0.75f, 0.75f, 0.75f)), (C(0.9f, 0.9f, 0.9f), C(1f, 1f, 1f)),
        (C(0.2f, 0.25f, 0.6f), C(0.45f, 0.3f, 0.7f)), (C(0.75f, 0.25f, 0.45f), C(0.9f, 0.5f, 0.6f)),
    };

    public static readonly Vector4[] Brows =
    {
        C(0.08f, 0.06f, 0.05f), C(0.22f, 0.14f, 0.09f), C(0.38f, 0.25f, 0.15f), C(0.6f, 0.45f, 0.3f), C(0.5f, 0.22f, 0.12f), C(0.55f, 0.55f, 0.55f),
    };

    public static readonly Vector4[] Beard = Brows;

    // The first is the default records' colour: a soft rose that reads as blush and light shadow, not as a bruise.
    public static readonly Vector4[] Makeup =
    {
        C(0.8f, 0.45f, 0.5f), C(0.75f, 0.4f, 0.45f), C(0.35f, 0.3f, 0.5f), C(0.25f, 0.35f, 0.45f), C(0.5f, 0.35f, 0.2f), C(0.1f, 0.1f, 0.1f),
    };

    // Lip colours tint the face texture's own lips (white keeps them), so they are lighter than the lips they give.
    public static readonly Vector4[] Lips =
    {
        C(0.94f, 0.84f, 0.86f), C(0.95f, 0.7f, 0.76f), C(0.8f, 0.52f, 0.58f), C(0.98f, 0.46f, 0.54f), C(0.76f, 0.5f, 0.64f), C(1f, 0.86f, 0.88f), C(0.74f, 0.58f, 0.52f),
    };

    public static readonly Vector4[] Eyes =
    {
        C(0.35f, 0.2f, 0.1f), C(0.2f, 0.12f, 0.06f), C(0.45f, 0.35f, 0.15f), C(0.3f, 0.5f, 0.25f), C(0.25f, 0.45f, 0.75f), C(0.5f, 0.58f, 0.62f), C(0.6f, 0.45f, 0.15f),
    };

    /// <summary>Skin-tone gradient keys (time, colour), light to dark; the panel multiplies by the base skin colour.</summary>
    public static readonly (float Time, Vector4 Colour)[] SkinTone =
    {
        (0f, C(1f, 0.97f, 0.95f)), (0.35f, C(0.92f, 0.82f, 0.74f)), (0.7f, C(0.66f, 0.5f, 0.4f)), (1f, C(0.4f, 0.28f, 0.22f)),
    };

    public static readonly (Vector4 Colour, int Pattern)[] Patterns =
    {
        (C(1, 1, 1), 0), (C(0.12f, 0.12f, 0.14f), 0), (C(0.2f, 0.3f, 0.55f), 0), (C(0.6f, 0.15f, 0.15f), 0), (C(0.25f, 0.45f, 0.3f), 0),
        (C(0.85f, 0.75f, 0.55f), 0), (C(0.5f, 0.5f, 0.52f), 0), (C(0.95f, 0.8f, 0.3f), 0),
        (C(0.3f, 0.4f, 0.7f), 1), (C(0.7f, 0.2f, 0.2f), 2), (C(0.2f, 0.2f, 0.25f), 3), (C(0.4f, 0.6f, 0.5f), 4), (C(0.6f, 0.5f, 0.4f), 5),
    };

    public static readonly Vector4 MaleSkin = C(0.86f, 0.67f, 0.55f);
    public static readonly Vector4 FemaleSkin = C(0.92f, 0.74f, 0.64f);
}
