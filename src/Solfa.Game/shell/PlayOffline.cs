using Solfa.Engine;

namespace Solfa.Game.Shell;

/// <summary>Opens the main menu; writes nothing (the Login screen's offline choice is what records offline play).</summary>
public sealed class PlayOffline : Component
{
    public void Offline() => LoadScreen("MainMenu");
}
