using System.Text.Json;

namespace Solfa.Ads;

/// <summary>
/// The app's two ad unit identifiers, read from the "Ads" section of the settings file:
/// <c>{ "Ads": { "BannerUnit": "…", "InterstitialUnit": "…" } }</c>.
/// </summary>
public sealed record AdSettings(string BannerUnit, string InterstitialUnit)
{
    public const string Section = "Ads";

    /// <summary>Reads the settings; a missing file, section or key gives a clear error.</summary>
    public static AdSettings Load(string file)
    {
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read the settings file {file}: {e.Message}", e);
        }
        return Parse(json, file);
    }

    public static AdSettings Parse(string json, string source = "the settings")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty(Section, out var ads) || ads.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source} has no \"{Section}\" section.");
            return new AdSettings(Unit(ads, "BannerUnit", source), Unit(ads, "InterstitialUnit", source));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not valid JSON: {e.Message}", e);
        }
    }

    static string Unit(JsonElement ads, string key, string source) =>
        ads.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
            ? v.GetString()!
            : throw new InvalidDataException($"{source} has no \"{Section}.{key}\" text.");
}
