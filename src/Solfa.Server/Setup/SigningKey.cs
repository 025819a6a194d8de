/*
 * Supplies the bytes that CloudSetup.AddCloud hands to CloudService as its TokenSigningKey. Load
 * tries the configured key first, then the key file, and last generates random bytes and writes
 * them to that file for later starts. A malformed or short key throws instead of falling through
 * to the next source.
 */
using System.Security.Cryptography;

namespace Solfa.Server.Setup;

/// <summary>
/// The ID token signing key: from configuration, or generated on first start and kept in a file only the
/// server's user can read. It never goes to the log or the database.
/// </summary>
public static partial class SigningKey
{
    public const int Bytes = 32;

    public static byte[] Load(ServerSettings settings, ILogger log)
    {
        if (!string.IsNullOrWhiteSpace(settings.TokenKey))
        {
            byte[] configured;
            try
            {
                configured = Convert.FromBase64String(settings.TokenKey.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("Solfa:TokenKey is not base64.");
            }
            // Counts decoded bytes, not characters: 32 bytes take 44 base64 characters. A longer
            // key is returned whole.
            if (configured.Length < Bytes)
                throw new InvalidOperationException($"Solfa:TokenKey must hold at least {Bytes} bytes.");
            return configured;
        }

        // The data folder is created or tightened only when no key file is named; a relative
        // TokenKeyFile resolves against the current directory.
        var file = string.IsNullOrWhiteSpace(settings.TokenKeyFile)
            ? Path.Combine(settings.PrivateDataFolder(folder => CloudSetup.Tightened(log, folder)), "token-key")
            : Path.GetFullPath(settings.TokenKeyFile);
        if (File.Exists(file))
        {
            Solfa.Cloud.Storage.PrivateFiles.Tighten(file);
            var kept = Convert.FromBase64String(File.ReadAllText(file).Trim());
            if (kept.Length < Bytes)
                throw new InvalidOperationException($"The key file {file} holds fewer than {Bytes} bytes.");
            return kept;
        }

        var key = RandomNumberGenerator.GetBytes(Bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // CreateNew fails if the file exists, so of two instances starting together one writes its
        // key and the other reaches the catch below, instead of replacing a key already in use.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(file, options);
            using var writer = new StreamWriter(stream);
            writer.Write(Convert.ToBase64String(key));
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another instance sharing the folder wrote it first: use theirs.
            return Load(settings, log);
        }
        Generated(log, file);
        return key;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Generated a new token signing key in {File}")]
    private static partial void Generated(ILogger logger, string file);
}
