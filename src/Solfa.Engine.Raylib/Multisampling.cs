using System.Runtime.InteropServices;

namespace Solfa.Engine.Raylib;

/// <summary>
/// Whether the window asks for 4× multisampling. It has to be chosen before the window opens, so the
/// first start opens without it, asks the graphics driver which renderer it is and keeps the answer in
/// the preferences: on where a graphics card draws, off on a software renderer, where it costs about
/// two fifths of every frame and tens of megabytes.
/// </summary>
public static class Multisampling
{
    /// <summary>The preference that keeps the choice: 1 on, 0 off.</summary>
    public const string PreferenceKey = "multisampling";

    // Mesa's llvmpipe, softpipe and swrast, Windows' fallbacks, SwiftShader.
    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software", "gdi generic", "basic render", "swiftshader"];

    /// <summary>The stored choice; null when none is stored yet (or no preferences are kept).</summary>
    public static bool? Stored(Preferences? preferences) =>
        preferences != null && preferences.HasKey(PreferenceKey) ? preferences.GetInt(PreferenceKey) != 0 : null;

    /// <summary>On for a renderer that is a graphics card; off for a software renderer or one that could not be named.</summary>
    public static bool SuitsRenderer(string? renderer) =>
        !string.IsNullOrWhiteSpace(renderer) && !SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Keeps the choice for this renderer (once: a stored choice is never overwritten), and returns it.</summary>
    public static bool Remember(Preferences? preferences, string? renderer, DebugLog log)
    {
        var on = SuitsRenderer(renderer);
        if (preferences != null && !preferences.HasKey(PreferenceKey))
        {
            preferences.SetInt(PreferenceKey, on ? 1 : 0);
            log.Info($"Renderer \"{renderer ?? "unknown"}\": multisampling {(on ? "on" : "off")} from the next start.");
        }
        return on;
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    delegate IntPtr GetString(uint name);

    const uint GlRenderer = 0x1F01;

    /// <summary>The name of the current OpenGL renderer, or null when it cannot be asked.</summary>
    public static string? RendererName()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var text = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        return null;
    }
}
