namespace ContentGen.Hair;

/// <summary>Parameters of one hair style; the builder turns them into a shell over the skull.</summary>
internal sealed record HairStyle(
    int Number,
    float Thickness,
    float FrontLine,
    float SideLine,
    float BackLine,
    float Length,
    float Fringe,
    float Volume,
    float Curl,
    float Part,
    bool Bun,
    bool Ponytail,
    bool Buzz,
    string Texture)
{
    public string Id => Morphic.Common.ContentNames.HairStyleIdPrefix + Number;

    /// <summary>How far hair from a centre parting sweeps down over the corners of the forehead (radians at full).</summary>
    public float Sweep { get; init; }

    /// <summary>0..1: how closely hanging hair follows the head in below its widest point (0 hangs straight down).</summary>
    public float Hug { get; init; }

    /// <summary>Angle from the front (radians) where hanging hair starts; it reaches full length a radian further round.</summary>
    public float FrameFrom { get; init; } = 0.5f;

    /// <summary>0..1: how far the ends of hanging hair turn in under the jaw.</summary>
    public float Tuck { get; init; }

    /// <summary>0..1: a quiff, the front standing up off the forehead.</summary>
    public float Quiff { get; init; }

    /// <summary>0..1: tufts standing up over the top.</summary>
    public float Spiky { get; init; }

    /// <summary>0..1: a side part, flat on one side of the line, fuller and swept over on the other.</summary>
    public float SidePart { get; init; }

    /// <summary>0..1: how far an outer layer of locks over the cap stands off it (0: no layer; curls have none, straight locks over them would not be curls).</summary>
    public float Layer { get; init; }

    /// <summary>Which of the builder's ties a bun or ponytail uses (0, 1, 2).</summary>
    public int TieVariant { get; init; }

    public static readonly int[] FemaleNumbers = { 59, 40, 31, 32, 36, 35, 22, 21, 28, 27, 23, 24, 7, 6, 48, 49, 41, 2, 1, 3, 14, 12, 13, 15, 18, 19, 30, 29, 37 };
    public static readonly int[] MaleNumbers = { 61, 63, 57, 56, 46, 50, 9, 45, 44, 8, 10, 11, 4, 5, 17, 20, 25, 33, 47, 53, 52, 51, 54, 55, 58, 64, 60, 62 };
    public static readonly int[] UnisexNumbers = { 65, 66, 67 };

    /// <summary>Every offered style except bald (0), derived from its number so the set never changes between runs.</summary>
    public static IEnumerable<HairStyle> All()
    {
        for (int i = 0; i < FemaleNumbers.Length; i++)
        {
            int n = FemaleNumbers[i];
            int kind = i % 6;
            float len = kind switch { 0 => 0.30f, 1 => 0.18f, 2 => 0.08f, 3 => 0.22f, 4 => 0.0f, _ => 0.12f };
            // Tied hair is pulled back close to the head.
            yield return new HairStyle(n, (kind == 4 ? 0.006f : 0.012f) + 0.002f * (i % 3), (kind == 4 ? 0.86f : 1.0f) + 0.05f * (i % 2), 1.0f, 1.2f, len,
                Fringe: i % 4 == 1 ? 0.6f : i % 4 == 3 ? 0.3f : 0, Volume: 1 + 0.1f * (i % 3), Curl: i % 5 == 4 ? 0.5f : 0,
                Part: i % 2 == 0 ? 0.3f : 0, Bun: kind == 4 && i / 6 % 2 == 0, Ponytail: kind == 4 && i / 6 % 2 == 1, Buzz: false,
                Texture: i % 5 == 4 ? "curly" : kind == 4 ? "sleek" : "straight")
            {
                Sweep = kind == 4 ? 0 : i % 4 == 0 ? 0.22f : i % 4 == 2 ? 0.15f : 0, TieVariant = i / 12, Layer = i % 5 == 4 ? 0 : kind == 4 ? 0.4f : 1,
                Hug = kind switch { 0 => 0.35f, 1 => 0.55f, 2 => 0.9f, 3 => 0.45f, _ => 0.75f },
                Tuck = kind == 2 ? 1 : kind == 5 ? 0.5f : 0,
                // A bob frames the face at full length from the cheeks.
                FrameFrom = kind == 2 ? 0.45f : 0.5f,
            };
        }
        for (int i = 0; i < MaleNumbers.Length; i++)
        {
            int n = MaleNumbers[i];
            int kind = i % 7;
            // Short curls stand a couple of centimetres over the scalp: their clumps make most of that, on a thin shell.
            yield return new HairStyle(n, kind == 6 ? 0.003f : kind == 3 ? 0.006f + 0.0015f * (i % 3) : 0.012f + 0.003f * (i % 3), 0.98f + 0.04f * (i % 3), 1.05f, 1.3f,
                Length: kind == 5 ? 0.08f : 0, Fringe: kind == 2 ? 0.45f : 0, Volume: kind == 3 ? 1.2f : 1, Curl: kind == 3 ? 0.6f : kind == 4 ? 0.2f : 0,
                Part: kind == 1 ? 0.4f : 0, Bun: false, Ponytail: false, Buzz: kind == 6, Texture: kind == 3 ? "curly" : kind == 5 ? "straight" : "short")
            {
                Hug = 0.8f, Tuck = 0.3f, Layer = kind is 3 or 6 ? 0 : 1,
                Quiff = kind == 0 ? 0.5f + 0.25f * (i / 7 % 2) : 0, Spiky = kind == 4 ? 1 : 0, SidePart = kind == 1 ? 0.8f : 0,
            };
        }
        yield return new HairStyle(65, 0.012f, 0.9f, 1f, 1.25f, 0.1f, 0.5f, 1.1f, 0, 0, false, false, false, "straight") { Hug = 0.7f, Tuck = 0.5f };
        yield return new HairStyle(66, 0.007f, 0.88f, 1f, 1.2f, 0, 0, 1.1f, 0.6f, 0, false, false, false, "curly");
        yield return new HairStyle(67, 0.004f, 0.9f, 1f, 1.25f, 0, 0, 1, 0, 0, false, false, true, "short");
    }
}
