using Solfa.Engine;
using Solfa.Game.Shell;

namespace Solfa.Game.Accounts;

/// <summary>The first screen: sign-in, registration and offline play.</summary>
public static class LoginScreen
{
    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        var offline = s.Add("PlayOffline").With(new PlayOffline());
        s.Add(Ui.Canvas("Canvas").Kids(
            Ui.Label("Title", 0, 80, 1280, 120, "Solfa", "Solfa", 96, style: Engine.UI.FontStyle.Bold),
            Ui.Button("Offline", 440, 560, 400, 72, "Play offline", "Jugar sin cuenta", b => b.Bind(offline.Get<PlayOffline>()!, p => p.Offline()))));
    }
}
