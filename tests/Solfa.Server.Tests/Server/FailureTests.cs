/*
 * Puts a server's data on a 4 MB tmpfs, fills the rest of that disk with a filler file, and checks
 * how writes are refused and how they resume once the filler is deleted. Fill and Run are the
 * helpers: one writes until the disk gives out, the other runs mount and umount. The order
 * matters: the first score is written while there is room, and the server is disposed before the
 * disk is unmounted.
 */
using System.Diagnostics;
using System.Net;
using Solfa.Cloud.Tests.Support;
using Solfa.Server.Tests.Support;

namespace Solfa.Server.Tests.Server;

/// <summary>A store that fails for a while (full disk) answers 503 with Retry-After, logs its cause once, and recovers.</summary>
public sealed class FailureTests : IDisposable
{
    private readonly TempFolder folder = new();

    [SkippableFact]
    public void A_full_disk_answers_503_with_retry_after_and_logs_the_cause_once()
    {
        var disk = folder.Sub("disk");
        // Run also gives false when mount is missing or refuses, for instance without root, so the
        // test is skipped there and not failed.
        Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", $"-t tmpfs -o size=4m tmpfs {disk}"), "Needs a small file system of its own (mount, as root).");
        try
        {
            // These usings close inside the try, so the server has let go of its files before the
            // finally block unmounts; a busy file system would refuse.
            using (var server = new InProcessServer(Path.Combine(disk, "data")))
            using (var api = new Api(server.Uri))
            {
                var player = api.NewPlayer();
                var score = $"v1/tree/G3/2012/{player.Uid}";
                using (var put = api.Send(HttpMethod.Put, score, player.IdToken, "1"))
                    Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);

                var filler = Path.Combine(disk, "filler");
                Fill(filler);
                var nick = new string('n', 250);
                var answers = Enumerable.Range(0, 20).Select(i =>
                {
                    // Records of new text need new pages, which a full disk cannot give.
                    using var r = api.Send(HttpMethod.Put, $"v1/tree/users/{player.Uid}", player.IdToken,
                        $"{{\"nick\":\"{nick}{i}\",\"email\":\"{new string('e', 250)}\",\"regDate\":\"{new string('r', 250)}\",\"bornYear\":\"{i}\"}}");
                    return ((int)r.StatusCode, Api.Code(r), r.Headers.RetryAfter?.Delta, Api.Text(r));
                }).ToList();
                // Early writes may still fit in space the store already holds, so 204 is allowed;
                // at least one of the twenty must be refused.
                var refused = answers.Where(a => a.Item1 != 204).ToList();
                Assert.NotEmpty(refused);
                Assert.All(refused, a =>
                {
                    Assert.Equal(503, a.Item1);
                    Assert.Equal("Unavailable", a.Item2);
                    Assert.True(a.Item3 > TimeSpan.Zero);
                    Assert.Contains("disk is full", a.Item4, StringComparison.Ordinal);
                });
                Eventually.Holds(() => server.Output.Contains("Requests fail", StringComparison.Ordinal), "the cause in the log");
                var log = server.Output;
                // Several requests may have failed by now, yet just one log line may tell of it,
                // and without stack frames, which .NET prints with "   at ".
                Assert.Single(log.Split('\n'), l => l.Contains("Requests fail", StringComparison.Ordinal));
                Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);

                // Room again: writes go through.
                File.Delete(filler);
                using var after = api.Send(HttpMethod.Put, score, player.IdToken, "2");
                Assert.Equal(HttpStatusCode.NoContent, after.StatusCode);
            }
        }
        finally
        {
            Run("umount", disk);
        }
    }

    /// <summary>
    /// Writes blocks of 64 KB until the system reports an IOException, which is the only way out of
    /// the loop. The file stays behind at its full size, so the disk remains full until the caller
    /// deletes it.
    /// </summary>
    private static void Fill(string file)
    {
        var block = new byte[64 * 1024];
        try
        {
            using var stream = File.Create(file);
            while (true)
                stream.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>
    /// True only for exit code 0. Process.Start throws Win32Exception when the program cannot be
    /// started, and that counts as false too.
    /// </summary>
    private static bool Run(string program, string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose() => folder.Dispose();
}
