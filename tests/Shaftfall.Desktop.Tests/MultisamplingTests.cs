/*
 * Checks how the renderer's name decides whether multisampling is used, and that the name survives
 * in the data folder. A start can read the remembered name and pass it to Wanted, which is the
 * chain the second test follows.
 */
using Shaftfall.Desktop.Rendering;

namespace Shaftfall.Desktop.Tests;

public class MultisamplingTests
{
    /// <summary>
    /// The AMD row contains "LLVM" and must still count as a GPU, so that word alone cannot mark a
    /// software renderer. An empty or null name counts as a GPU too.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Mesa X11 swrast", false)]
    [InlineData("Software Rasterizer", false)]
    [InlineData("Google SwiftShader", false)]
    [InlineData("GDI Generic", false)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", false)]
    [InlineData("Apple Software Renderer", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", true)]
    [InlineData("Apple M1", true)]
    [InlineData("virgl", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    public void Software_rasterisers_draw_without_multisampling_and_gpus_keep_it(string? renderer, bool multisampled)
    {
        Assert.Equal(multisampled, Multisampling.Wanted(renderer, gameAsks: true));
        // Whatever the renderer, multisampling stays off unless the game asks for it.
        Assert.False(Multisampling.Wanted(renderer, gameAsks: false));
    }

    [Fact]
    public void The_renderer_seen_is_kept_for_the_next_start()
    {
        using var dir = new TempDir();
        // This folder is not created here: reading from it must give null, and the first Remember
        // must work without it.
        var data = Path.Combine(dir.Path, "not-yet");
        Assert.Null(Multisampling.Remembered(data));

        Multisampling.Remember(data, "llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", Multisampling.Remembered(data));
        Assert.False(Multisampling.Wanted(Multisampling.Remembered(data), gameAsks: true));

        // An unknown renderer keeps what was seen before.
        Multisampling.Remember(data, null);
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", Multisampling.Remembered(data));
        // A known name, unlike null, replaces the stored one.
        Multisampling.Remember(data, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
        Assert.True(Multisampling.Wanted(Multisampling.Remembered(data), gameAsks: true));
    }
}
