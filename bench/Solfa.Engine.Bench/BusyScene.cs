/*
 * Builds one deterministic screen on a headless host, so runs can be compared with one another.
 * Create registers Build under a screen name and then starts that screen. From then on the motion
 * comes from two private components: Faller moves the notes and Sweeper the rocket, both scaled by
 * the frame's time. The interface entities are laid out once and get no motion here.
 */
using System.Numerics;
using Solfa.Engine;
using Solfa.Engine.UI;

namespace Solfa.Engine.Bench;

/// <summary>
/// A busy screen: 500 sprites that move every frame, each with a trigger shape (falling notes,
/// a rocket, limits), and a full interface canvas of panels, texts, buttons, toggles, a dropdown
/// and input fields. Shared by the benchmark and the allocation test.
/// </summary>
public static class BusyScene
{
    public const int Sprites = 500;

    static readonly Language English = new("en");

    /// <summary>
    /// The caller owns the returned host and must dispose it. The screen is registered before
    /// Start, which looks it up by name.
    /// </summary>
    public static HeadlessHost Create()
    {
        var host = new HeadlessHost(resourceRoot: Path.Combine(Path.GetTempPath(), "solfa-bench-no-assets"));
        host.Runtime.Localization.Offer([English]);
        host.Runtime.Screens.Register("Busy", Build);
        host.Start("Busy");
        return host;
    }

    static void Build(ScreenBuilder s)
    {
        // Clears the layer pairs first, then lets notes (layer 1) meet the rocket (2) and the
        // floor (3), but not one another.
        s.Runtime.Contacts.TouchNothing();
        s.Runtime.Contacts.SetLayersTouch(1, 2, true);
        s.Runtime.Contacts.SetLayersTouch(1, 3, true);
        s.Add(new Entity("Main Camera").With(new Camera()));
        s.Add(new Entity("rocket").OnLayer(2).With(new Sprite()).With(new CircleCollider { Radius = 0.6f }).With(new Sweeper()));
        s.Add(new Entity("floor").OnLayer(3).At(0, -5.5f).With(new BoxCollider { Size = new Vector2(20, 0.5f) }));
        for (var i = 0; i < Sprites; i++)
        {
            // Fifty columns by ten rows; i / 50 is integer division. Note 499 gets column 49 and
            // row 9, so x = 7.68 and y = 4.1.
            var x = -8f + 16f * (i % 50) / 50f;
            var y = -4f + 9f * (i / 50) / 10f;
            // Speeds cycle through seven values, 0.5 to 1.7, so rows drift apart.
            s.Add(new Entity("note" + i).OnLayer(1).At(x, y).With(new Sprite { SortingOrder = i % 3 }).With(new BoxCollider { Size = new Vector2(0.4f, 0.4f) }).With(new Faller { speed = 0.5f + i % 7 * 0.2f }));
        }
        var canvas = s.Add(new Entity("Canvas").With(new Canvas()).With(new UiRect(0, 0, 1280, 720)));
        var group = new ToggleGroup();
        for (var i = 0; i < 12; i++)
        {
            // Four columns by three rows: panel 11 starts at (950, 480) and ends at (1250, 700),
            // inside the 1280x720 canvas.
            var panel = new Entity("panel" + i).With(new UiRect(20 + i % 4 * 310, 20 + i / 4 * 230, 300, 220)).With(new Image { Rounding = 20 });
            panel.Kids(
                new Entity("title").With(new UiRect(10, 10, 280, 40)).With(new Text("Panel " + i, 28)).With(new LocalizedText(new Translation(English, "Panel"))),
                new Entity("button").With(new UiRect(10, 60, 130, 50)).With(new Image()).With(new Button()),
                new Entity("toggle").With(new UiRect(150, 60, 130, 50)).With(new Toggle { Group = group }),
                new Entity("field").With(new UiRect(10, 120, 280, 50)).With(new InputField { Kind = i % 2 == 0 ? InputKind.Password : InputKind.Plain, Text = "abc" }),
                new Entity("score").With(new UiRect(10, 175, 280, 40)).With(new Text("0", 24)));
            canvas.AddChild(panel);
        }
        canvas.AddChild(new Entity("dropdown").With(new UiRect(1000, 650, 200, 50)).With(new Dropdown { Options = ["2014", "2015", "2016"] }));
        canvas.AddChild(new Entity("stick").With(new UiRect(0, 360, 640, 360)).With(new Joystick()));
    }

    /// <summary>Falls and wraps to the top, so the scene never runs out of motion.</summary>
    sealed class Faller : Component
    {
        public float speed;
        protected override void OnFrame()
        {
            Transform.Translate(0, -speed * Time.Delta);
            // Only Y is reset, so each note keeps its column; any overshoot below -5 is dropped.
            if (Transform.LocalPosition.Y < -5) Transform.LocalPosition = Transform.LocalPosition with { Y = 5 };
        }
    }

    /// <summary>Sweeps the rocket left and right through the falling sprites.</summary>
    sealed class Sweeper : Component
    {
        float t;
        protected override void OnFrame()
        {
            t += Time.Delta;
            // Replaces the position outright; one sweep between -7 and 7 and back takes 2π, about
            // 6.3 seconds.
            Transform.LocalPosition = new Vector3(7 * MathF.Sin(t), -3, 0);
        }
    }
}
