namespace Solfa.Cloud.Storage;

/// <summary>
/// Folders and files only their owner may read (0700 and 0600): the stores hold e-mail addresses, password
/// hashes and the signing key. On Windows the user's profile folders are private already; nothing is done.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and missing parents) 0700; an existing one is tightened to 0700.</summary>
    /// <returns>True when an existing folder was open to others and has been tightened.</returns>
    public static bool CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return false;
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
            return false;
        }
        return Tighten(folder);
    }

    /// <summary>Creates an empty file 0600 when missing; an existing one is tightened to 0600.</summary>
    /// <returns>True when an existing file was open to others and has been tightened.</returns>
    public static bool CreateFile(string file)
    {
        if (OperatingSystem.IsWindows())
            return false;
        try
        {
            using (new FileStream(file, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode }))
                return false;
        }
        catch (IOException) when (File.Exists(file))
        {
            return Tighten(file);
        }
    }

    /// <summary>Takes every permission of group and others away from a file (or folder).</summary>
    /// <returns>True when there was any to take.</returns>
    public static bool Tighten(string path)
    {
        if (OperatingSystem.IsWindows())
            return false;
        var mode = File.GetUnixFileMode(path);
        var open = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((mode & open) == 0)
            return false;
        File.SetUnixFileMode(path, mode & ~open);
        return true;
    }
}
