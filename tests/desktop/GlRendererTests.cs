/*
 * Checks two yes-or-no decisions of GlRenderer: whether a renderer string names a software
 * rasterizer, and whether the environment forces one.
 */
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class GlRendererTests
{
    /// <summary>
    /// The Radeon row mentions LLVM yet counts as hardware, so that word alone must not decide.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero)), SwiftShader driver)", true)]
    [InlineData("Mesa DRI Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsSoftware_RendererString_NamesOnlySoftwareRasterizers(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    /// <summary>
    /// The lookup is passed in, so the process environment stays untouched; a query for another
    /// name gets null.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void SoftwareForced_LibglAlwaysSoftware_OnlyWhenSetOn(string? value, bool forced) =>
        Assert.Equal(forced, GlRenderer.SoftwareForced(name => name == "LIBGL_ALWAYS_SOFTWARE" ? value : null));
}
