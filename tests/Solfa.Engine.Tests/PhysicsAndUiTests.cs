/*
 * Exercises contacts between colliders, pointer and keyboard input on UI controls, and scripted
 * key presses, through a headless host. Handlers and Journal components write to local lists or
 * counters, which a test compares after its taps, keys or frames. The pointer tests go in through
 * the host, so hit testing, canvas order and selection take part, while the script tests call
 * BeforeFrame and BeginFrame themselves in place of a running frame. Fluent.Also lets a control be
 * set up inside the expression that builds its entity tree.
 */
using System.Numerics;
using Solfa.Engine.UI;

namespace Solfa.Engine.Tests;

public class ContactTests
{
    /// <summary>
    /// Multiplies dy by the frame's time, so the speed does not depend on how many frames Advance
    /// runs.
    /// </summary>
    sealed class Mover : Component
    {
        public float dy;
        protected override void OnFrame() => Transform.Translate(0, dy * Time.Delta);
    }

    [Fact]
    public void A_contact_begins_once_for_both_entities_and_layers_filter_who_touches_whom()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s =>
        {
            // Both notes are on layer 1 and overlap on the way down, so without this rule they
            // would report each other.
            s.Runtime.Contacts.SetLayersTouch(1, 1, false);
            s.Add(new Entity("note").OnLayer(1).At(0, 2).With(new BoxCollider { Size = new(1, 1) }).With(new Mover { dy = -2 }).With(new Journal { Lines = journal, Label = "note" }));
            s.Add(new Entity("other-note").OnLayer(1).At(0, 1).With(new BoxCollider { Size = new(1, 1) }).With(new Journal { Lines = journal, Label = "other" }));
            s.Add(new Entity("rocket").OnLayer(2).At(0, -1).With(new CircleCollider { Radius = 0.5f }).With(new Journal { Lines = journal, Label = "rocket" }));
        });

        // The note's lower edge starts at 1.5 and the rocket's top is at -0.5, so they meet after
        // a fall of 2, with "other-note" passed on the way.
        host.Advance(2);

        var contacts = journal.Where(l => l.Contains("contact", StringComparison.Ordinal)).ToList();
        // The overlap lasts for many frames, yet there are two lines in total, one from each side.
        // A contact reported per frame would give far more.
        Assert.Equal(2, contacts.Count);
        Assert.Contains("note.contact rocket", contacts);
        Assert.Contains("rocket.contact note", contacts);
        Assert.DoesNotContain(contacts, c => c.Contains("other", StringComparison.Ordinal));
    }

    [Fact]
    public void Taps_reach_a_world_entity_through_the_camera()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s =>
        {
            s.Add(new Entity("Main Camera").With(new Camera { HalfHeight = 5 }));
            // Has a collider but no UiRect, so a tap can find it only when the screen point is
            // carried into the world by the camera.
            s.Add(new Entity("cloud").At(3, 2).With(new BoxCollider { Size = new(2, 1) }).With(new Journal { Lines = journal, Label = "cloud" }));
        });
        host.Tap("cloud");
        host.Tap("cloud");
        Assert.Equal(2, journal.Count(l => l == "cloud.tapped"));
    }
}

public class UiTests
{
    /// <summary>
    /// Also adds the handler to the new Button before With attaches it to the entity.
    /// </summary>
    static Entity Button(string name, float x, float y, Action onClick, bool interactable = true) =>
        new Entity(name).With(new UiRect(x, y, 200, 60)).With(new Image()).With(new Button { Interactable = interactable }.Also(b => b.OnClick.Add(onClick)));

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_interactable_control()
    {
        var clicks = 0;
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            Button("ok", 100, 100, () => clicks++),
            Button("off", 400, 100, () => clicks += 100, interactable: false))));

        host.Tap("Canvas/ok");
        host.Tap("Canvas/off");
        Assert.Equal(1, clicks);
        // The tap on the disabled button came last but did not take over the selection.
        Assert.Equal("ok", host.Runtime.Events.Selected?.Name);
    }

    [Fact]
    public void A_canvas_at_z_minus_60_is_in_front_and_takes_the_press()
    {
        var hits = new List<string>();
        using var host = Hosts.With(s =>
        {
            s.Add(new Entity("front").At(0, 0, 0).With(new Canvas()).Kids(Button("b", 100, 100, () => hits.Add("front"))));
            s.Add(new Entity("back").At(0, 0, 10).With(new Canvas()).Kids(Button("b", 100, 100, () => hits.Add("back"))));
        });
        // Both buttons cover x 100 to 300 and y 100 to 160, so (150, 120) lies in both and only
        // the canvas z decides. The lower z is in front: 0 beats 10, and then -60 beats 0.
        host.TapAt(new Vector2(150, 120));
        host["back"].Transform.LocalPosition = new Vector3(0, 0, -60);
        host.TapAt(new Vector2(150, 120));
        Assert.Equal(["front", "back"], hits);
    }

    [Fact]
    public void Toggles_of_an_exclusive_group_turn_each_other_off_and_report_the_new_state()
    {
        var events = new List<string>();
        using var host = Hosts.With(s =>
        {
            // The same group object is attached to the canvas and referred to by both toggles,
            // which is how they come to exclude each other.
            var group = new ToggleGroup();
            s.Add(new Entity("Canvas").With(new Canvas()).With(group).Kids(
                new Entity("five").With(new UiRect(0, 0, 100, 60)).With(new Toggle { Group = group }.Also(t => { t.SetWithoutNotify(true); t.OnValueChanged.Add(on => events.Add("five " + on)); })),
                new Entity("ten").With(new UiRect(200, 0, 100, 60)).With(new Toggle { Group = group }.Also(t => t.OnValueChanged.Add(on => events.Add("ten " + on))))));
        });

        host.Tap("Canvas/ten");
        // A second tap on the toggle that is already on adds no event and leaves it on, so a tap
        // cannot leave this group with none chosen.
        host.Tap("Canvas/ten");

        // The toggle that goes off reports before the one that goes on. "five" being on at the
        // start is not in the list, since it was set without notifying.
        Assert.Equal(["five False", "ten True"], events);
        Assert.False(host.Get<Toggle>("Canvas/five").IsOn);
        Assert.True(host.Get<Toggle>("Canvas/ten").IsOn);
    }

    [Fact]
    public void A_dropdown_opens_and_a_row_picks_its_option()
    {
        Dropdown? seen = null;
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("age").With(new UiRect(100, 100, 200, 50)).With(new Dropdown { Options = ["2013", "2014", "2015", "2016"] }.Also(d => { d.SetWithoutNotify(2); d.OnValueChanged.Add(x => seen = x); })))));
        var dd = host.Get<Dropdown>("Canvas/age");
        // Options count from 0, so index 2 is "2015".
        Assert.Equal("2015", dd.SelectedText);

        host.Tap("Canvas/age");
        Assert.True(dd.IsOpen);
        // RowRect takes a row as it stands in the open list, so the scroll offset is taken off
        // option index 3. The tap then lands 10 in from the row's corner, safely within it.
        var row = dd.RowRect(3 - dd.Scroll);
        host.TapAt(new Vector2(row.X + 10, row.Y + 10));

        Assert.False(dd.IsOpen);
        Assert.Same(dd, seen);
        Assert.Equal("2016", dd.SelectedText);
    }

    [Fact]
    public void Input_fields_take_typing_mask_passwords_tab_to_the_next_and_paste()
    {
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("email").With(new UiRect(0, 0, 300, 50)).With(new InputField()),
            new Entity("password").With(new UiRect(0, 100, 300, 50)).With(new InputField { Kind = InputKind.Password }))));
        // The line break at the end tests the paste. "se" and "cret" make "secret" with the break
        // dropped, and Backspace then leaves "secre"; a break that was kept would be what
        // Backspace removed, leaving "secret".
        host.Runtime.Input.Clipboard = () => "cret\n";

        host.Tap("Canvas/email");
        host.Type("ana@example.org");
        // Tab moves the focus, so the typing that follows goes to the password field without a tap
        // on it.
        host.PressKey(Key.Tab);
        host.Type("se");
        host.PressKey(Key.V, control: true);
        host.PressKey(Key.Backspace);

        Assert.Equal("ana@example.org", host.Get<InputField>("Canvas/email").Text);
        var pw = host.Get<InputField>("Canvas/password");
        Assert.Equal("secre", pw.Text);
        // Only the shown string is masked, one dot per character, while Text keeps what was typed.
        Assert.Equal("•••••", pw.Shown);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_blocks_its_buttons()
    {
        var clicks = 0;
        // The button itself is interactable; the group on its parent is what stops the click.
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).With(new CanvasGroup { Interactable = false }).Kids(Button("b", 0, 0, () => clicks++))));
        host.Tap("Canvas/b");
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Every_set_of_the_language_announces_it_with_each_text_size()
    {
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("title").With(new UiRect(0, 0, 100, 40)).With(new Text("x", 30)).With(Words.Of("Play", "Jugar", 24)))));
        var text = host.Get<Text>("Canvas/title");
        Assert.Equal("Play", text.Value);

        host.Runtime.Localization.SetLanguage(Words.Spanish);
        // The size of 24 given with the words replaces the 30 the text was built with.
        Assert.Equal(("Jugar", 24f), (text.Value, text.Size));
        Assert.False(host.Runtime.Localization.FollowsSystem);

        // Setting the current language again must leave the text's version alone, as neither its
        // words nor its size change.
        var version = text.Version;
        host.Runtime.Localization.SetLanguage(Words.Spanish);
        Assert.Equal(version, text.Version);
    }

    [Fact]
    public void The_joystick_reads_the_arrow_keys_with_its_dead_zone()
    {
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(new Entity("stick").With(new UiRect(0, 300, 500, 420)).With(new Joystick()))));
        var stick = host.Get<Joystick>("Canvas/stick");
        host.HoldKey(Key.Right);
        host.HoldKey(Key.Up);
        host.RunFrames(1);
        // Right and up together would be (1, 1), of length 1.414. Scaled to length 1, each axis is
        // the square root of 0.5, about 0.707, so a diagonal is no stronger than a straight push.
        Assert.Equal(MathF.Sqrt(0.5f), stick.Horizontal, 4);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Vertical, 4);

        // The keys are let go first, so that the drags alone set the reading.
        host.ReleaseKey(Key.Right);
        host.ReleaseKey(Key.Up);
        // A drag of 5 stays inside the dead zone and reads exactly 0, while the later one of 90
        // reaches full deflection.
        host.Drag(new Vector2(200, 500), new Vector2(205, 500));
        Assert.Equal(0, stick.Horizontal);
        host.Drag(new Vector2(200, 500), new Vector2(290, 500));
        Assert.Equal(1, stick.Horizontal, 3);
    }
}

static class Fluent
{
    /// <summary>
    /// Returns the same object it was given, so calls that return nothing, such as adding a
    /// handler, fit in the middle of an expression.
    /// </summary>
    public static T Also<T>(this T x, Action<T> act)
    {
        act(x);
        return x;
    }
}

public class ContactAfterDestroyTests
{
    /// <summary>
    /// Destroys its own entity from within the contact callback, while the other contact of that
    /// frame is still due.
    /// </summary>
    sealed class DestroyOnContact : Component
    {
        public int Contacts;
        protected override void OnContactBegin(Entity other)
        {
            Contacts++;
            Runtime.Destroy(Entity);
        }
    }

    [Fact]
    public void An_entity_destroyed_by_one_contact_gets_no_other_contact_of_the_same_frame()
    {
        // Made outside the screen callback so that its count can be read after the entity is gone.
        var note = new DestroyOnContact();
        using var host = Hosts.With(s =>
        {
            s.Add(new Entity("note").At(0, 0).With(new BoxCollider { Size = new(1, 1) }).With(note));
            s.Add(new Entity("rocket").At(0.2f, 0).With(new BoxCollider { Size = new(1, 1) }));
            s.Add(new Entity("limit").At(-0.2f, 0).With(new BoxCollider { Size = new(1, 1) }));
        });
        // The boxes are 1 wide and their centres 0.2 away on either side, so the note overlaps
        // both from the outset. The count stays at 1 because the first contact already marked the
        // note as destroyed.
        host.RunFrames(2);
        Assert.Equal(1, note.Contacts);
    }
}

public class KeyPressTests
{
    static Entity Button(string name, float x, Action onClick, bool interactable = true) =>
        new Entity(name).With(new UiRect(x, 100, 200, 60)).With(new Image()).With(new Button { Interactable = interactable }.Also(b => b.OnClick.Add(onClick)));

    [Fact]
    public void A_key_presses_its_control_only_where_a_tap_on_its_centre_would_reach_it()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s =>
        {
            // The buttons are 200 wide and 300 apart, so they do not cover each other. The shade
            // spans x 550 to 850 and y 0 to 300 on a canvas at z -10, in front of this one, and so
            // hides "covered" at 600 to 800 completely.
            s.Add(new Entity("Canvas").With(new Canvas()).Kids(
                Button("open", 0, () => clicks.Add("open")),
                Button("off", 300, () => clicks.Add("off"), interactable: false),
                Button("covered", 600, () => clicks.Add("covered")),
                Button("hidden", 900, () => clicks.Add("hidden")).Hidden()));
            // A panel in front over the third button, as a score panel lies over a finished game.
            s.Add(new Entity("Front").At(0, 0, -10).With(new Canvas()).Kids(
                new Entity("shade").With(new UiRect(550, 0, 300, 300)).With(new Image())));
        });
        var events = host.Runtime.Events;

        Assert.True(events.ClickByKey(host.Get<Button>("Canvas/open")));
        Assert.Equal("open", events.Selected?.Name);
        // These are refused for three different reasons: not interactable, covered by another
        // canvas, and hidden. The name is passed as the assert's message to tell which one failed.
        foreach (var name in new[] { "off", "covered", "hidden" })
            Assert.False(events.ClickByKey(host.Get<Button>("Canvas/" + name)), name);

        Assert.Equal(["open"], clicks);
        // Refused presses also leave the selection where the accepted one put it.
        Assert.Equal("open", events.Selected?.Name);
    }

    /// <summary>
    /// Digits are given as they are typed, and "minus" and "escape" show that the case of a name
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData("1", Key.Digit1)]
    [InlineData("7", Key.Digit7)]
    [InlineData("0", Key.Digit0)]
    [InlineData("minus", Key.Minus)]
    [InlineData("Equal", Key.Equal)]
    [InlineData("escape", Key.Escape)]
    public void A_script_key_goes_down_for_one_frame(string name, Key key)
    {
        using var host = Hosts.With(s => s.Add("x"));
        var script = new InputScript([$"key {name}"]);
        script.BeforeFrame(host.Runtime);
        Assert.True(host.Runtime.Input.WasPressed(key));
        // "1" is the digit's key, never the key numbered 1 (Escape, which quits).
        if (key != Key.Escape) Assert.False(host.Runtime.Input.WasPressed(Key.Escape));
        // Starts a new input frame by hand, as no host frame runs between the two script steps.
        host.Runtime.Input.BeginFrame();
        // The second step releases the key and, with no script line left, finishes the script.
        script.BeforeFrame(host.Runtime);
        Assert.False(host.Runtime.Input.IsDown(key));
        Assert.True(script.Finished);
    }

    /// <summary>
    /// Enum parsing in .NET also accepts numbers, so "12" or "-3" could turn into some key by its
    /// numeric value. They must be reported as unknown, just like "Nope".
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("-3")]
    [InlineData("Nope")]
    public void A_script_key_by_a_number_or_an_unknown_name_is_an_error_not_another_key(string name)
    {
        using var host = Hosts.With(s => s.Add("x"));
        var script = new InputScript([$"key {name}"]);
        script.BeforeFrame(host.Runtime);
        Assert.Contains(host.Log, l => l.Contains("unknown key", StringComparison.Ordinal));
        Assert.False(host.Runtime.Input.WasPressed(Key.Escape));
    }
}
