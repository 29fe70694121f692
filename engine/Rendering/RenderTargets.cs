using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The raylib render targets behind engine render textures. A render texture's GPU state is the boxed
/// <see cref="RenderTexture2D"/> itself, so 2D drawing can use it directly; the GL context it was made in is kept
/// aside. GL thread only.
/// </summary>
internal static unsafe class RenderTargets
{
    private static readonly ConditionalWeakTable<RenderTexture, StrongBox<int>> Contexts = new();
    private static readonly List<WeakReference<RenderTexture>> Made = [];

    public static RenderTexture2D Get(RenderTexture rt)
    {
        if (rt.GpuState is RenderTexture2D existing && IsCurrent(rt))
            return existing;
        RenderTexture2D made = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        if (made.Id == 0)
            throw new InvalidOperationException($"Could not create a {rt.Width}x{rt.Height} render target.");
        Raylib.SetTextureFilter(made.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        rt.GpuState = made;
        Contexts.AddOrUpdate(rt, new StrongBox<int>(GpuTextures.Context));
        Made.Add(new WeakReference<RenderTexture>(rt));
        return made;
    }

    /// <summary>Pixels of the target, bottom row first (GL's order, which is ours).</summary>
    public static Color32[] Read(RenderTexture rt)
    {
        RenderTexture2D target = Get(rt);
        Image img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var result = new Color32[rt.Width * rt.Height];
            var src = new ReadOnlySpan<Color32>(img.Data, result.Length);
            src.CopyTo(result);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public static void Release(RenderTexture rt)
    {
        if (rt.GpuState is RenderTexture2D target && IsCurrent(rt))
            Raylib.UnloadRenderTexture(target);
        rt.GpuState = null;
    }

    public static void NewContext() => Made.Clear();

    public static void ReleaseAll()
    {
        foreach (WeakReference<RenderTexture> w in Made)
        {
            if (w.TryGetTarget(out RenderTexture? rt))
                Release(rt);
        }

        Made.Clear();
    }

    private static bool IsCurrent(RenderTexture rt) => Contexts.TryGetValue(rt, out StrongBox<int>? c) && c.Value == GpuTextures.Context;
}
