/*
 * Checks how Multisampling decides from a renderer's name, and how that decision is stored in
 * Preferences so that a later probe leaves it alone.
 */
using Solfa.Engine;
using Solfa.Engine.Raylib;

namespace Solfa.Tests;

public class MultisamplingTests
{
    /// <summary>
    /// The Radeon name contains "LLVM" and must still give true, so that word alone cannot mark a
    /// software renderer. A null or empty name gives false.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Mesa Offscreen / swrast", false)]
    [InlineData("GDI Generic", false)]
    [InlineData("Microsoft Basic Render Driver", false)]
    [InlineData("Google SwiftShader", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", true)]
    [InlineData("Apple M1", true)]
    public void It_is_on_for_a_graphics_card_and_off_for_a_software_renderer(string? renderer, bool on) =>
        Assert.Equal(on, Multisampling.SuitsRenderer(renderer));

    [Fact]
    public void The_first_probe_is_kept_and_a_later_one_does_not_change_it()
    {
        var prefs = new Preferences();
        var log = new DebugLog();
        Assert.Null(Multisampling.Stored(prefs));

        Assert.False(Multisampling.Remember(prefs, "llvmpipe (LLVM 19.1.7, 256 bits)", log));
        // Assert.False fails on null too, so this also proves that the probe stored an answer.
        Assert.False(Multisampling.Stored(prefs));
        // A player who turned it on keeps it, whatever a later probe finds.
        prefs.SetInt(Multisampling.PreferenceKey, 1);
        // This probe alone would give false; the stored 1 has to win.
        Multisampling.Remember(prefs, "llvmpipe", log);
        Assert.True(Multisampling.Stored(prefs));
    }
}
