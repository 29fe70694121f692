/*
 * Checks how GlRenderer.IsSoftware sorts renderer descriptions into CPU rasterisers and GPUs.
 */
namespace Engine.Tests.Window;

/// <summary>Multisampling is asked for only where the renderer's name says it is a GPU.</summary>
public sealed class GlRendererTests
{
    /// <summary>
    /// "Mesa" and "LLVM" cannot decide the matter, since both also occur in GPU rows. An empty
    /// description counts as software.
    /// </summary>
    [Theory]
    [InlineData("Mesa / llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa / softpipe", true)]
    [InlineData("Google Inc. / Google SwiftShader", true)]
    [InlineData("Microsoft Corporation / GDI Generic", true)]
    [InlineData("", true)]
    [InlineData("NVIDIA Corporation / NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD / AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6, DRM 3.49, 6.1.0)", false)]
    [InlineData("Intel / Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void Renderer_names_tell_a_cpu_rasteriser_from_a_gpu(string description, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(description));
}
