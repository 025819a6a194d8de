/*
 * Gives a test its own uniquely named directory, with subfolders made by Sub, and deletes the
 * whole tree at dispose, ignoring an IOException.
 */
namespace Solfa.Cloud.Tests.Support;

/// <summary>A fresh folder under the system temp folder, removed at dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Set before the constructor body runs, so the folder can be created there.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "solfa-cloud-" + Guid.NewGuid().ToString("N"));

    public string Sub(string name)
    {
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
