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
    // The target is kept next to a weak reference to its render texture, so one dropped without Release is still freed.
    private static readonly List<(WeakReference<RenderTexture> Owner, RenderTexture2D Target)> Made = [];
    private static int _sweepAt = 16;

    /// <summary>Render targets held for engine render textures.</summary>
    internal static int MadeCount => Made.Count;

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
        if (Made.Count >= _sweepAt)
            Sweep();
        Made.Add((new WeakReference<RenderTexture>(rt), made));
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
        {
            Raylib.UnloadRenderTexture(target);
            Made.RemoveAll(e => e.Owner.TryGetTarget(out RenderTexture? o) && ReferenceEquals(o, rt));
        }
        rt.GpuState = null;
    }

    /// <summary>Frees the targets of render textures that were collected; the list is swept as it grows.</summary>
    internal static void Sweep()
    {
        Made.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out _))
                return false;
            Raylib.UnloadRenderTexture(e.Target);
            return true;
        });
        _sweepAt = Math.Max(16, Made.Count * 2);
    }

    public static void NewContext()
    {
        Made.Clear();
        _sweepAt = 16;
    }

    public static void ReleaseAll()
    {
        foreach (var (owner, target) in Made)
        {
            Raylib.UnloadRenderTexture(target);
            if (owner.TryGetTarget(out RenderTexture? rt) && IsCurrent(rt))
                rt.GpuState = null;
        }

        Made.Clear();
        _sweepAt = 16;
    }

    private static bool IsCurrent(RenderTexture rt) => Contexts.TryGetValue(rt, out StrongBox<int>? c) && c.Value == GpuTextures.Context;
}
