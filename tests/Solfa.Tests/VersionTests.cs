/*
 * Starts the game with --version and no DISPLAY, then checks that it exits with 0, leaves stderr
 * empty and prints one version line.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Solfa.Tests;

public class VersionTests
{
    [Fact]
    public void Version_prints_the_release_and_the_commit_without_opening_a_window()
    {
        // For the dotnet build the arguments begin with the path of Solfa.dll, so --version has to
        // come after them to reach the game.
        var (program, args) = WindowRun.Game();
        var psi = new ProcessStartInfo(program, [.. args, "--version"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // No display at all: the version must not need one.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));

        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", errors);
        Assert.Matches(new Regex(@"^Solfa \d+\.\d+\.\d+(-[0-9A-Za-z.]+)? \(commit [0-9a-f]{40}\)$"), output.TrimEnd());
    }
}
