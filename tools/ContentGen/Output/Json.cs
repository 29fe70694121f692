/*
 * Builds JSON values and text in one fixed style and saves them to disk. R cuts floats to four
 * decimals before they enter a node, so small calculation noise seldom changes a file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentGen.Output;

/// <summary>JSON helpers: stable formatting, colours as {r, g, b, a} and asset references as resource paths.</summary>
internal static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(string path, JsonNode node)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, node.ToJsonString(Options) + "\n");
    }

    public static float R(float v) => MathF.Round(v, 4);

    public static JsonObject Colour(Vector4 c) => new() { ["r"] = R(c.X), ["g"] = R(c.Y), ["b"] = R(c.Z), ["a"] = R(c.W) };

    /// <summary>
    /// Channels are expected in 0..1, as only Hex clamps them.
    /// </summary>
    public static JsonObject Colour32(Vector4 c) => new()
    {
        ["r"] = (int)MathF.Round(c.X * 255), ["g"] = (int)MathF.Round(c.Y * 255), ["b"] = (int)MathF.Round(c.Z * 255), ["a"] = (int)MathF.Round(c.W * 255),
    };

    public static JsonObject Vec3(Vector3 v) => new() { ["x"] = R(v.X), ["y"] = R(v.Y), ["z"] = R(v.Z) };

    /// <summary>
    /// Gives RRGGBB without a leading sign: (1, 0.5, 0, 1) with alpha becomes FF8000FF, as 127.5
    /// rounds to the even 128.
    /// </summary>
    public static string Hex(Vector4 c, bool alpha)
    {
        int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        var s = $"{B(c.X):X2}{B(c.Y):X2}{B(c.Z):X2}";
        return alpha ? s + $"{B(c.W):X2}" : s;
    }

    /// <summary>A float in the description file's form: integral values get ".0".</summary>
    public static string Float(float v)
    {
        // The invariant culture keeps the point as decimal separator. So 3 becomes 3.0, while 0.25
        // and 1E+20 stay as they are.
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }
}
