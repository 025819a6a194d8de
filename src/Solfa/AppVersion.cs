using System.Reflection;

namespace Solfa;

/// <summary>The program's version as the build stamped it: the release from the git tags, and the commit built.</summary>
public static class AppVersion
{
    /// <summary>"1.2.3" or "0.1.0-alpha.0.5" (commits since the last tag).</summary>
    public static string Version { get; }

    /// <summary>The full commit hash, or "" when the build had no git.</summary>
    public static string Commit { get; }

    static AppVersion()
    {
        var stamped = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = stamped.IndexOf('+', StringComparison.Ordinal);
        Version = plus < 0 ? stamped : stamped[..plus];
        Commit = plus < 0 ? "" : stamped[(plus + 1)..];
    }

    /// <summary>The line `solfa --version` prints.</summary>
    public static string Line => Commit.Length > 0 ? $"Solfa {Version} (commit {Commit})" : $"Solfa {Version}";
}
