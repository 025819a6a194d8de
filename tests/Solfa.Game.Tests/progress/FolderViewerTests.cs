using Solfa.Game.Progress;

namespace Solfa.Game.Tests.Progress;

/// <summary>The file manager is started with the folder as one argument, and only where there is one.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FolderViewerTests
{
    sealed class Stub : IDisposable
    {
        public readonly string Root = Directory.CreateTempSubdirectory("solfa-viewer").FullName;

        public Stub()
        {
            Directory.CreateDirectory(Bin);
            // Writes each argument it was given on a line of its own.
            File.WriteAllText(Program, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{Output}'\n");
            File.SetUnixFileMode(Program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public string Bin => Path.Combine(Root, "bin");
        public string Program => Path.Combine(Bin, "xdg-open");
        public string Output => Path.Combine(Root, "arguments.txt");

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    [Fact]
    public void A_folder_name_with_shell_signs_reaches_the_file_manager_as_it_is()
    {
        // The Linux file manager's way; the other systems' programs are not stood in for here.
        if (!OperatingSystem.IsLinux()) return;
        using var stub = new Stub();
        var folder = Path.Combine(stub.Root, "exports $(touch pwned); echo `id` & more");
        Directory.CreateDirectory(folder);
        var viewer = new SystemFolderViewer(name => name switch { "PATH" => "/nowhere:" + stub.Bin, "DISPLAY" => ":99", _ => null });

        Assert.True(viewer.Show(folder));

        Assert.True(SpinWait.SpinUntil(() => File.Exists(stub.Output) && File.ReadAllText(stub.Output).EndsWith('\n'), TimeSpan.FromSeconds(10)));
        Assert.Equal([folder], File.ReadAllLines(stub.Output));
        Assert.False(File.Exists(Path.Combine(stub.Root, "pwned")));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_display_or_a_file_manager_nothing_is_started(bool display, bool onPath)
    {
        // The Linux file manager's way; the other systems' programs are not stood in for here.
        if (!OperatingSystem.IsLinux()) return;
        using var stub = new Stub();
        var viewer = new SystemFolderViewer(name => name switch
        {
            "PATH" => onPath ? stub.Bin : "/nowhere",
            "DISPLAY" => display ? ":99" : null,
            _ => null,
        });

        Assert.False(viewer.Show(stub.Root));
        Thread.Sleep(200);
        Assert.False(File.Exists(stub.Output));
    }
}
