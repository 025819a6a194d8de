using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

/// <summary>The window's capture: requests wait for the end of the next drawn frame, which is then read back and saved.</summary>
public sealed class RaylibFrameCapture(DebugLog log) : IFrameCapture
{
    readonly List<(string Path, Action<bool> Done)> pending = [];

    public void SaveNextFrame(string path, Action<bool> done) => pending.Add((path, done));

    /// <summary>Called by the host after a frame is drawn, on the main thread.</summary>
    public void AfterDraw()
    {
        if (pending.Count == 0) return;
        var requests = pending.ToArray();
        pending.Clear();
        foreach (var (path, done) in requests)
        {
            var saved = false;
            try
            {
                var full = System.IO.Path.GetFullPath(path);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
                var image = LoadImageFromScreen();
                saved = ExportImage(image, full);
                UnloadImage(image);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Warning($"Cannot save the frame to {path}: {e.Message}");
            }
            done(saved);
        }
    }
}
