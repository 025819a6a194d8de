/*
 * Starts each listed game screen in a headless host, runs ten frames, and checks that it is still
 * showing and logged no error.
 */
namespace Solfa.Game.Tests;

public class SmokeTests
{
    [Theory]
    [InlineData("Login")]
    [InlineData("MainMenu")]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void Every_screen_loads_without_an_error(string screen)
    {
        using var host = GameHosts.Create(screen);
        host.RunFrames(10);
        Assert.Equal(screen, host.Runtime.CurrentScreen);
        Assert.DoesNotContain(host.Lines, l => l.Level == Engine.LogLevel.Error);
    }
}
