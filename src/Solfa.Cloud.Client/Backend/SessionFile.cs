/*
 * Stores the refresh token as a small JSON object in one file of the given folder. Save writes a
 * temporary file and moves it over the old one, so Load finds either the previous token or the new
 * one. Load and Delete absorb file errors, and Load answers null for them; Save lets them reach
 * its caller.
 */
using System.Text.Json;

namespace Solfa.Cloud.Client.Backend;

/// <summary>The saved refresh token that keeps a player signed in across restarts; readable by the user only.</summary>
internal sealed class SessionFile
{
    private const string FileName = "session.json";
    private readonly string path;

    public SessionFile(string dataFolder) => path = Path.Combine(dataFolder, FileName);

    public string? Load()
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty("refreshToken", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public void Save(string refreshToken)
    {
        Solfa.Cloud.Storage.PrivateFiles.CreateFolder(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        // CreateNew fails on a file left by an interrupted save, and the Unix mode applies only
        // when a file is created.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            using (var json = new Utf8JsonWriter(stream))
            {
                json.WriteStartObject();
                json.WriteString("refreshToken", refreshToken);
                json.WriteEndObject();
            }
            // The data must reach the disk before the move gives it the real name.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public void Delete()
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
