namespace Solfa.Server.Tests.Support;

/// <summary>Waits on a condition, not on a clock: done as soon as it holds, failing with what was awaited after a timeout.</summary>
public static class Eventually
{
    public static void Holds(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(15));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(10);
        }
    }
}
