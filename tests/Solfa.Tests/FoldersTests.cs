/*
 * Checks where Folders.For puts the game's files, with and without a given data folder. The
 * environment is passed in as a lookup function, so the tests neither read nor change the real XDG
 * variables.
 */
namespace Solfa.Tests;

public class FoldersTests
{
    static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    [Theory]
    // No variables: the XDG defaults under the home folder.
    [InlineData(null, null, ".local/share/solfa", ".config/solfa/preferences.json")]
    // Empty variables count as unset.
    [InlineData("", "", ".local/share/solfa", ".config/solfa/preferences.json")]
    [InlineData("/x/data", "/x/config", "/x/data/solfa", "/x/config/solfa/preferences.json")]
    public void The_xdg_folders_hold_the_log_and_cloud_under_data_and_the_preferences_under_config(string? data, string? config, string dataFolder, string prefs)
    {
        // A null value here reads the same as an absent variable, since GetValueOrDefault gives
        // null for both.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config };
        var f = Folders.For(null, name => env.GetValueOrDefault(name));

        // Path.Combine drops Home when the second part is rooted: ".local/share/solfa" lands under
        // the home folder, while "/x/data/solfa" stays as it is.
        Assert.Equal(Path.Combine(Home, dataFolder), f.Data);
        Assert.Equal(Path.Combine(Home, prefs), f.PreferencesFile);
        Assert.Equal(Path.Combine(Home, dataFolder, "logs", "solfa.log"), f.LogFile);
        Assert.Equal(Path.Combine(Home, dataFolder, "cloud"), f.Cloud);
        Assert.Equal(Path.Combine(Home, dataFolder, "progress", "journal.db"), f.Journal);
    }

    [Fact]
    public void A_data_folder_keeps_all_three_and_the_environment_is_not_read()
    {
        // The lookup throws, so reading any variable fails the test with that variable's name as
        // the message.
        var f = Folders.For("/tmp/d", name => throw new InvalidOperationException(name));

        Assert.Equal(("/tmp/d", "/tmp/d/preferences.json", "/tmp/d/logs/solfa.log", "/tmp/d/cloud", "/tmp/d/progress/journal.db", "/tmp/d/exports"),
            (f.Data, f.PreferencesFile, f.LogFile, f.Cloud, f.Journal, f.Exports));
    }
}
