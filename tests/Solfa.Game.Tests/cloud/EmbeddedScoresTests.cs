using Solfa.Cloud.Client;

namespace Solfa.Game.Tests.Cloud;

/// <summary>The scores suite on the embedded cloud: every device of a test opens the same store file.</summary>
public sealed class EmbeddedScoresTests : ScoresSuite
{
    readonly TestCloud cloud = new();
    int devices;

    // A device each: every client here is a different player's phone, with its own saved sign-in.
    protected override ICloudClient NewDevice(Action<Action> post) => cloud.Connect(post, "phone" + Interlocked.Increment(ref devices));

    protected override void CutOff(bool away) => cloud.Reachable = !away;

    protected override void RemoveCloud() => cloud.Dispose();
}
