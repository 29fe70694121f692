/*
 * Checks in a live window that textures whose owners were dropped give up their GPU entries, and
 * that the mip chain follows the filter mode. Each test does its GPU work inside host.Invoke,
 * after SceneRenderer.Install, and asserts on the returned values outside it. The leak test
 * depends on its order: upload, drop, collect, wait for finalizers, then Sweep, and only then
 * count again.
 */
using System.Runtime.CompilerServices;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Windowed: needs a display (the test command provides Xvfb); skips itself without one.</summary>
public sealed class GpuTexturesWindowTests : EngineTest
{
    /// <summary>
    /// Stays a separate frame so that no temporary in the caller still refers to the last texture
    /// when the collection runs; inlined, it could stay reachable and spoil the count.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadAndDrop(int count, bool render)
    {
        for (int i = 0; i < count; i++)
        {
            if (render)
                RenderTargets.Get(new RenderTexture(8, 8, 0));
            else
                GpuTextures.Get(new Texture2D(4, 4));
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Textures_dropped_without_release_give_their_gpu_memory_back(bool render)
    {
        using var host = new WindowTestHost(160, 120);
        var kept = new Texture2D(2, 2);
        var (before, after, resized) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            GpuTextures.Get(kept);
            UploadAndDrop(200, render);
            int made = render ? RenderTargets.MadeCount : GpuTextures.UploadedCount;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (render) RenderTargets.Sweep(); else GpuTextures.Sweep();
            int left = render ? RenderTargets.MadeCount : GpuTextures.UploadedCount;
            // A resized texture keeps its one entry.
            int count = GpuTextures.UploadedCount;
            kept.Reinitialize(3, 3);
            GpuTextures.Get(kept);
            return (made, left, GpuTextures.UploadedCount - count);
        });
        Assert.True(before > 1, $"{before} uploads");
        // The one plain texture left is kept, which GC.KeepAlive holds reachable past the
        // collection; no render target was kept, so that count falls to 0.
        Assert.Equal(render ? 0 : 1, after);
        Assert.Equal(0, resized);
        GC.KeepAlive(kept);
    }

    // Trilinear sampling needs the mip chain; it is made on upload and again when the pixels change.
    [WindowTheory]
    [InlineData(FilterMode.Point, 1)]
    [InlineData(FilterMode.Bilinear, 1)]
    [InlineData(FilterMode.Trilinear, 7)]
    public void A_trilinear_texture_gets_its_mip_chain_and_keeps_it_when_updated(FilterMode mode, int levels)
    {
        using var host = new WindowTestHost(160, 120);
        // 64 halves to 1 through 64, 32, 16, 8, 4, 2, 1, which makes the seven levels expected for
        // trilinear.
        var texture = new Texture2D(64, 64) { FilterMode = mode };
        var (uploaded, updated) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            int first = GpuTextures.Get(texture).Mipmaps;
            texture.SetPixel(3, 3, Color.Black);
            texture.Apply();
            return (first, GpuTextures.Get(texture).Mipmaps);
        });
        Assert.Equal(levels, uploaded);
        Assert.Equal(levels, updated);
    }
}
