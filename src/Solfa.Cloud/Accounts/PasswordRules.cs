namespace Solfa.Cloud.Accounts;

/// <summary>
/// What a new password must be: long enough, not blank, free of control characters, not one character
/// repeated, and not one of the most common passwords (a short list shipped with the cloud).
/// </summary>
public static class PasswordRules
{
    private static readonly Lazy<HashSet<string>> Common = new(LoadCommon);

    /// <summary>Why <paramref name="password"/> is too weak, or null when it will do.</summary>
    public static string? Weakness(string password, int minLength)
    {
        if (password.Length < minLength)
            return $"The password must have at least {minLength} characters.";
        if (password.Any(char.IsControl))
            return "The password must not contain control characters.";
        if (string.IsNullOrWhiteSpace(password))
            return "The password must not be blank.";
        if (password.All(c => c == password[0]))
            return "The password must not be one character repeated.";
        if (Common.Value.Contains(password.Trim()))
            return "The password is one of the most common passwords; choose another.";
        return null;
    }

    private static HashSet<string> LoadCommon()
    {
        using var stream = typeof(PasswordRules).Assembly.GetManifestResourceStream("Solfa.Cloud.common-passwords.txt")
            ?? throw new InvalidOperationException("The list of common passwords is missing from the build.");
        using var reader = new StreamReader(stream);
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.ReadLine() is { } line)
        {
            var entry = line.Trim();
            if (entry.Length > 0 && !entry.StartsWith('#'))
                set.Add(entry);
        }
        return set;
    }
}
