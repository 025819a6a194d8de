namespace Solfa.Server.Tests.Support;

/// <summary>A running score server a test talks to over HTTP.</summary>
public interface ITestServer : IDisposable
{
    Uri Uri { get; }

    string DataFolder { get; }

    /// <summary>Everything the server logged so far.</summary>
    string Output { get; }

    /// <summary>Stops the server and starts it again on the same port, data and settings.</summary>
    void Restart();
}

/// <summary>The settings every test server starts with: generous limits, a short keep-alive, request lines logged.</summary>
public static class TestSettings
{
    public static Dictionary<string, string> Defaults(Uri uri, string dataFolder, IReadOnlyDictionary<string, string>? extra)
    {
        var settings = new Dictionary<string, string>
        {
            ["Urls"] = uri.AbsoluteUri.TrimEnd('/'),
            ["Solfa:DataFolder"] = dataFolder,
            ["Solfa:Limits:SignUpsPerAddress"] = "100000",
            ["Solfa:Limits:SignInsPerAddress"] = "100000",
            ["Solfa:Limits:RequestsPerSecond"] = "0",
            ["Solfa:Limits:RequestsPerAccountPerSecond"] = "0",
            ["Solfa:KeepAliveSeconds"] = "1",
            ["Logging:LogLevel:Default"] = "Information",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
            ["Logging:LogLevel:Solfa.Server.Requests"] = "Information",
            ["Logging:Console:FormatterName"] = "simple",
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string>())
        {
            if (value.Length == 0)
                settings.Remove(key);
            else
                settings[key] = value;
        }
        return settings;
    }
}
