using System.Numerics;
using Solfa.Engine;
using Solfa.Engine.UI;
using Solfa.Game.Shell;

namespace Solfa;

/// <summary>
/// A development screen, outside the game's screen list, with one of every kind of control and a
/// moving sprite: the window test looks at it, and it is the quickest way to see a change to the
/// engine's drawing.
/// </summary>
public static class Sandbox
{
    public const string Name = "Sandbox";

    public static void Build(ScreenBuilder s)
    {
        s.Add(new Entity("Main Camera").With(new Camera { Background = Palette.Sky }));
        s.Add(new Entity("note").At(-6, 1).With(new Sprite { PicturePath = "Pictures/notes/do" }).With(new Bounce()));
        s.Add(new Entity("ball").At(-6, -1).With(new Sprite { PicturePath = "Pictures/notes/sol" }).With(new Bounce()));
        var group = new ToggleGroup();
        var label = Ui.Text("Said", 640, 600, 560, 60, "Press the button", 30, TextAlign.Left);
        s.Add(Ui.Canvas("Canvas").With(group).Kids(
            Ui.Label("Title", 0, 30, 1280, 90, "Every control", "Cada control", 64, style: FontStyle.Bold),
            Ui.Label("Spanish", 0, 120, 1280, 60, "Spanish: ¿Qué tal? ¡Música! Canción, niño, pingüino", "¿Qué tal? ¡Música! Canción, niño, pingüino", 34),
            Ui.Button("Button", 640, 200, 300, 72, "Press me", "Púlsame", b => b.Add(() => label.Get<Text>()!.Value = "Pressed!")),
            Ui.Toggle("Easy", 640, 300, 180, 60, "easy", "fácil", group, on: true),
            Ui.Toggle("Normal", 840, 300, 180, 60, "normal", "normal", group),
            Ui.Toggle("Hard", 1040, 300, 180, 60, "hard", "difícil", group),
            Ui.Dropdown("Year", 640, 400, 240, 60, Enumerable.Range(2008, 15).Select(y => y.ToString(System.Globalization.CultureInfo.InvariantCulture)), 7),
            Ui.Input("Email", 640, 490, 400, 60, "e-mail", "correo"),
            Ui.Input("Password", 1060, 490, 200, 60, "password", "contraseña", InputKind.Password),
            label));
    }

    /// <summary>Moves its entity back and forth so that the frame shows motion.</summary>
    sealed class Bounce : Component
    {
        float t;
        protected override void OnFrame()
        {
            t += Time.Delta;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { X = -6 + 3 * MathF.Sin(t * 1.5f) };
        }
    }
}
