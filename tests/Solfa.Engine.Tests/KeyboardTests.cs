/*
 * Drives the interface with key presses on a headless host and checks which control is focused,
 * what gets pressed and which keys are left for the screen. Each test builds a canvas of controls
 * at fixed places, sends keys and reads the focused entity's name through Focus. Buttons from the
 * Button helper add their name to a list the test holds, so its content and order show the
 * presses. BackKey and KeysSeen sit on an entity outside the canvas and note what the interface
 * let through. Places matter to the arrow keys, while Tab follows the order of the children.
 */
using Solfa.Engine.UI;

namespace Solfa.Engine.Tests;

/// <summary>Every control reached and pressed from the keyboard: Tab, arrows, Enter and Space, shortcuts, panels and Escape.</summary>
public class KeyboardTests
{
    /// <summary>
    /// The button is 100 by 50, with y growing downwards. Its handler logs the name at each press,
    /// by Enter, Space or shortcut alike; handlers a test adds later come on top of it.
    /// </summary>
    static Entity Button(string name, float x, float y, List<string> clicks, bool interactable = true, Key shortcut = Key.None) =>
        new Entity(name).With(new UiRect(x, y, 100, 50)).With(new Image())
            .With(new Button { Interactable = interactable, Shortcut = shortcut }.Also(b => b.OnClick.Add(() => clicks.Add(name))));

    /// <summary>Records whether the back key reached the screen's own code.</summary>
    sealed class BackKey : Component
    {
        public int Seen;
        protected override void OnFrame()
        {
            if (Input.BackPressed) Seen++;
        }
    }

    /// <summary>
    /// Null when nothing holds the focus. FocusedControl is the control that Enter and Space act
    /// on; it differs from Events.Focused, which is null while a button has the focus.
    /// </summary>
    static string? Focus(HeadlessHost host) => host.Runtime.Events.FocusedControl?.Entity.Name;

    /// <summary>Records the keys that reached the screen's own code after the interface had them.</summary>
    sealed class KeysSeen : Component
    {
        public readonly List<Key> Seen = [];
        static readonly Key[] Watched = [Key.Tab, Key.Enter, Key.Space, Key.Escape, Key.Up, Key.Down, Key.Digit1];
        protected override void OnFrame()
        {
            foreach (var k in Watched) if (Input.WasPressed(k)) Seen.Add(k);
        }
    }

    [Fact]
    public void Keys_the_interface_used_do_not_reach_the_screen_and_Escape_that_closes_a_list_does_not_quit()
    {
        var clicks = new List<string>();
        var seen = new KeysSeen();
        using var host = Hosts.With(s =>
        {
            s.Add(new Entity("Canvas").With(new Canvas()).Kids(
                Button("one", 0, 0, clicks, shortcut: Key.Digit1),
                new Entity("born").With(new UiRect(200, 0, 200, 50)).With(new Dropdown { Options = ["a", "b", "c"] })));
            s.Add(new Entity("screen").With(seen));
        });

        // Enter and the digit each press "one", which makes the two clicks. The second Tab goes to
        // the list, where Space opens it, Down and Up move inside it and Escape closes it. All
        // eight keys count as used, so the screen sees none.
        host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        host.PressKey(Key.Digit1);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Space);
        Assert.True(host.Get<Dropdown>("Canvas/born").IsOpen);
        host.PressKey(Key.Down);
        host.PressKey(Key.Up);
        host.PressKey(Key.Escape);
        Assert.False(host.Get<Dropdown>("Canvas/born").IsOpen);
        Assert.Equal(["one", "one"], clicks);
        Assert.Empty(seen.Seen);

        // Nothing to press: the screen gets the key.
        host.PressKey(Key.Escape);
        Assert.Equal([Key.Escape], seen.Seen);
    }

    [Fact]
    public void A_focused_control_that_is_hidden_or_locked_is_focused_no_more_and_Shift_Tab_from_nothing_goes_to_the_last()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("group").With(new UiRect(0, 0, 300, 100)).With(new CanvasGroup()).Kids(Button("a", 0, 0, clicks)),
            Button("b", 400, 0, clicks),
            Button("c", 600, 0, clicks))));

        host.PressKey(Key.Tab, shift: true);
        Assert.Equal("c", Focus(host));
        host["Canvas/c"].SetActive(false);
        Assert.Null(Focus(host));
        host.PressKey(Key.Enter);
        Assert.Empty(clicks);

        // With the focus gone, Tab starts again at the first control. The lock that follows is on
        // the group above "a", not on the button itself, and takes the focus away just the same,
        // with no frame run in between.
        host.PressKey(Key.Tab);
        Assert.Equal("a", Focus(host));
        host.Get<CanvasGroup>("Canvas/group").Interactable = false;
        Assert.Null(Focus(host));
        host.PressKey(Key.Space);
        Assert.Empty(clicks);
    }

    [Fact]
    public void With_nothing_in_line_an_arrow_goes_to_the_nearest_control_off_the_line()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            Button("from", 0, 0, clicks),
            Button("far", 600, 300, clicks),
            Button("near", 150, 120, clicks))));
        host.PressKey(Key.Tab);
        // Neither button shares a column with "from", which covers x 0 to 100. "near" lies 150
        // across and 120 down, "far" 600 and 300. "far" comes first among the children, so
        // distance decides here and not order.
        host.PressKey(Key.Down);
        Assert.Equal("near", Focus(host));
    }

    [Fact]
    public void A_panel_takes_the_focus_each_time_it_opens_and_one_with_no_controls_holds_the_keyboard_without_harm()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            Button("open", 0, 0, clicks),
            new Entity("panel").With(new UiRect(0, 100, 400, 300)).With(new FocusScope()).Hidden().Kids(Button("ok", 10, 10, clicks)),
            new Entity("empty").With(new UiRect(0, 500, 100, 100)).With(new FocusScope()).Hidden())));

        // The second round shows that the panel takes the focus on a later opening too. The Tab at
        // its start stays on "open", the only control in reach while both panels are hidden.
        for (var round = 0; round < 2; round++)
        {
            host.PressKey(Key.Tab);
            Assert.Equal("open", Focus(host));
            host["Canvas/panel"].SetActive(true);
            host.RunFrames(1);
            Assert.Equal("ok", Focus(host));
            host["Canvas/panel"].SetActive(false);
            host.RunFrames(1);
            Assert.Equal("open", Focus(host));
        }

        // A scope without controls leaves nothing focused, and "open" behind it must stay out of
        // reach: Tab and Down find no target and Enter clicks nothing.
        host["Canvas/empty"].SetActive(true);
        host.RunFrames(1);
        Assert.Null(Focus(host));
        host.PressKey(Key.Tab);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        Assert.Null(Focus(host));
        Assert.Empty(clicks);
        Assert.DoesNotContain(host.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Tab_walks_the_controls_in_layout_order_skipping_what_cannot_be_pressed_and_goes_round()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            Button("first", 0, 0, clicks),
            Button("disabled", 200, 0, clicks, interactable: false),
            Button("hidden", 400, 0, clicks).Hidden(),
            new Entity("stick").With(new UiRect(0, 300, 500, 400)).With(new Joystick()),
            new Entity("locked").With(new UiRect(600, 0, 200, 60)).With(new CanvasGroup { Interactable = false }).Kids(Button("inLocked", 0, 0, clicks)),
            new Entity("field").With(new UiRect(0, 100, 300, 50)).With(new InputField()),
            Button("last", 800, 0, clicks))));

        Assert.Null(Focus(host));
        Assert.False(host.Runtime.Events.FocusVisible);
        var seen = new List<string?>();
        // Four presses are one more than the three controls that can be reached, so the last shows
        // the walk going round. "field" comes before "last" although it lies lower, because Tab
        // follows the order of the children, not their places.
        for (var i = 0; i < 4; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(Focus(host));
        }
        Assert.Equal(["first", "field", "last", "first"], seen);
        Assert.True(host.Runtime.Events.FocusVisible);

        host.PressKey(Key.Tab, shift: true);
        Assert.Equal("last", Focus(host));
        host.PressKey(Key.Tab, shift: true);
        Assert.Equal("field", Focus(host));
        // A field reached by Tab takes the typing.
        host.Type("ana");
        Assert.Equal("ana", host.Get<InputField>("Canvas/field").Text);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Arrow_keys_walk_a_grid_row_by_row_and_column_by_column()
    {
        // Four on the first row, three offset on the second (the game 1 note toggles), one wide row below.
        var clicks = new List<string>();
        using var host = Hosts.With(s =>
        {
            var canvas = new Entity("Canvas").With(new Canvas());
            // Centres lie at x 54, 164, 274 and 384 in this row and at 104, 214 and 324 in the
            // next, so each lower button sits under the gap between two upper ones.
            for (var i = 0; i < 4; i++) canvas.Kids(Button($"a{i}", 4 + i * 110, 0, clicks));
            for (var i = 0; i < 3; i++) canvas.Kids(Button($"b{i}", 54 + i * 110, 60, clicks));
            canvas.Kids(Button("wide", 4, 200, clicks));
            s.Add(canvas);
        });

        host.PressKey(Key.Right);
        Assert.Equal("a0", Focus(host));
        var path = new List<string?>();
        // From a2 at 274, b2 is 50 away and b1 60, so Down takes b2. "wide" covers only x 4 to
        // 104, so Down from b1 finds nothing straight below and falls back to it. Up from there
        // meets b0, which overlaps it, and Up again takes a0, 50 from b0's centre against 60 for
        // a1.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Down, Key.Left, Key.Down, Key.Up, Key.Up, Key.Right, Key.Right, Key.Right })
        {
            host.PressKey(key);
            path.Add(Focus(host));
        }
        // Down from a2 lands on the one of the two offset under it whose centre is nearer; at the end of a row the walk stops.
        Assert.Equal(["a1", "a2", "b2", "b1", "wide", "b0", "a0", "a1", "a2", "a3"], path);
        host.PressKey(Key.Right);
        Assert.Equal("a3", Focus(host));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_control_a_toggle_toggles_and_a_list_opens_and_chooses()
    {
        var clicks = new List<string>();
        var chosen = new List<int>();
        using var host = Hosts.With(s =>
        {
            var dropdown = new Dropdown { Options = ["2014", "2015", "2016"] };
            dropdown.OnValueChanged.Add(d => chosen.Add(d.Value));
            s.Add(new Entity("Canvas").With(new Canvas()).Kids(
                Button("ok", 0, 0, clicks),
                new Entity("help").With(new UiRect(200, 0, 100, 50)).With(new Toggle()),
                new Entity("born").With(new UiRect(400, 0, 200, 50)).With(dropdown)));
        });

        host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        host.PressKey(Key.Space);
        Assert.Equal(["ok", "ok"], clicks);

        host.PressKey(Key.Tab);
        var toggle = host.Get<Toggle>("Canvas/help");
        host.PressKey(Key.Space);
        Assert.True(toggle.IsOn);
        host.PressKey(Key.Enter);
        Assert.False(toggle.IsOn);

        host.PressKey(Key.Tab);
        var born = host.Get<Dropdown>("Canvas/born");
        host.PressKey(Key.Enter);
        Assert.True(born.IsOpen);
        // Arrows move in the open list, not the focus; Escape closes it unchanged.
        host.PressKey(Key.Down);
        host.PressKey(Key.Escape);
        Assert.False(born.IsOpen);
        Assert.Empty(chosen);
        Assert.Equal("born", Focus(host));

        // The three Downs end on index 2, the last option. The handler hears of it once, at Enter:
        // moving through the list reports nothing, as the empty list after the Escape above also
        // shows.
        host.PressKey(Key.Space);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        Assert.False(born.IsOpen);
        Assert.Equal([2], chosen);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void An_open_panel_holds_the_keyboard_Escape_closes_it_and_the_focus_goes_back()
    {
        var clicks = new List<string>();
        var back = new BackKey();
        // Declared ahead because the handler of "close" needs the panel and the panel needs
        // "close" as a child. The handler reads the variable only when pressed, and by then it is
        // set.
        Entity? panel = null;
        using var host = Hosts.With(s =>
        {
            var close = Button("close", 500, 400, clicks);
            close.Get<Button>()!.OnClick.Add(() => panel!.SetActive(false));
            panel = new Entity("panel").With(new UiRect(0, 0, 1280, 720)).With(new Image()).Hidden().Kids(
                Button("inside", 300, 400, clicks, shortcut: Key.Digit2),
                close);
            // Cancel is the button that Escape presses, Initial the one focused on opening.
            // "inside" comes first among the children, so it is Initial that puts the focus on
            // "close" below.
            panel.Add(new FocusScope { Cancel = close.Get<Button>(), Initial = close.Get<Button>() });
            var open = Button("open", 0, 0, clicks, shortcut: Key.Digit1);
            open.Get<Button>()!.OnClick.Add(() => panel.SetActive(true));
            s.Add(new Entity("Canvas").With(new Canvas()).Kids(open, Button("other", 200, 0, clicks, shortcut: Key.Digit3), panel));
            s.Add(new Entity("screen").With(back));
        });

        host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        Assert.True(panel!.ActiveInHierarchy);
        Assert.Equal("close", Focus(host));

        // Tab, arrows and shortcuts stay among the panel's controls.
        host.PressKey(Key.Tab);
        Assert.Equal("inside", Focus(host));
        host.PressKey(Key.Tab);
        Assert.Equal("close", Focus(host));
        host.PressKey(Key.Left);
        Assert.Equal("inside", Focus(host));
        // Digit3 belongs to "other", outside the panel, and is ignored, while Digit2 belongs to
        // "inside" and presses it.
        host.PressKey(Key.Digit3);
        host.PressKey(Key.Digit2);
        Assert.Equal(["open", "inside"], clicks);

        // Escape presses "close" through Cancel, and its handler hides the panel. The key counts
        // as used, so BackKey sees nothing, and the focus returns to "open", which had it before
        // the panel came.
        host.PressKey(Key.Escape);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(0, back.Seen);
        Assert.Equal("open", Focus(host));

        // With no panel open Escape is the screen's back key.
        host.PressKey(Key.Escape);
        Assert.Equal(1, back.Seen);
    }

    [Fact]
    public void A_panel_without_a_cancel_button_leaves_Escape_to_the_screen()
    {
        var back = new BackKey();
        var clicks = new List<string>();
        using var host = Hosts.With(s =>
        {
            s.Add(new Entity("Canvas").With(new Canvas()).Kids(
                new Entity("end").With(new UiRect(0, 0, 400, 400)).With(new FocusScope()).Kids(Button("menu", 10, 10, clicks))));
            s.Add(new Entity("screen").With(back));
        });
        // The frame lets the open scope take the focus; with no Initial set it goes to "menu", the
        // only control inside.
        host.RunFrames(1);
        Assert.Equal("menu", Focus(host));
        // Without Cancel the scope has no button to press for Escape, so the key passes on and the
        // panel stays open.
        host.PressKey(Key.Escape);
        Assert.Equal(1, back.Seen);
        Assert.True(host["Canvas/end"].ActiveInHierarchy);
    }

    [Fact]
    public void A_shortcut_presses_its_control_only_while_it_can_be_pressed_and_never_while_typing()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            Button("one", 0, 0, clicks, shortcut: Key.Digit1),
            Button("off", 200, 0, clicks, interactable: false, shortcut: Key.Digit2),
            Button("gone", 400, 0, clicks, shortcut: Key.Digit3).Hidden(),
            new Entity("field").With(new UiRect(0, 100, 300, 50)).With(new InputField()))));

        host.PressKey(Key.Digit1);
        host.PressKey(Key.Digit2);
        host.PressKey(Key.Digit3);
        Assert.Equal(["one"], clicks);
        // The pressed look lasts a moment, then goes.
        Assert.True(host.Get<Button>("Canvas/one").IsPressed);
        host.Advance(0.2);
        Assert.False(host.Get<Button>("Canvas/one").IsPressed);

        // The tap makes the field take the typing, and from then on the digit no longer works as a
        // shortcut.
        host.Tap("Canvas/field");
        host.PressKey(Key.Digit1);
        Assert.Equal(["one"], clicks);
    }

    [Fact]
    public void From_a_field_Tab_and_the_up_and_down_arrows_leave_it_while_left_and_right_move_the_caret()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("email").With(new UiRect(0, 0, 300, 50)).With(new InputField()),
            Button("go", 0, 100, clicks))));

        host.Tap("Canvas/email");
        host.Type("ab");
        host.PressKey(Key.Left);
        Assert.Equal(1, host.Get<InputField>("Canvas/email").Caret);
        Assert.Equal("email", Focus(host));
        host.PressKey(Key.Down);
        Assert.Equal("go", Focus(host));
        // Events.Focused is the field that takes typing, so it is null once the focus has moved to
        // a button.
        Assert.Null(host.Runtime.Events.Focused);
        host.PressKey(Key.Space);
        Assert.Equal(["go"], clicks);
        host.PressKey(Key.Up);
        Assert.Equal("email", Focus(host));
        // The text lands at the end, so coming back by arrow puts the caret there; a caret still
        // at 1 would have given "a cb".
        host.Type(" c");
        Assert.Equal("ab c", host.Get<InputField>("Canvas/email").Text);
    }

    [Fact]
    public void The_pointer_hides_the_focus_ring_and_the_keyboard_shows_it_again()
    {
        var clicks = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(Button("a", 0, 0, clicks), Button("b", 200, 0, clicks))));
        host.PressKey(Key.Tab);
        Assert.True(host.Runtime.Events.FocusVisible);
        // A tap moves the focus as well as hiding the ring, so the next Tab goes on from "b", the
        // last control, and comes round to "a".
        host.Tap("Canvas/b");
        Assert.False(host.Runtime.Events.FocusVisible);
        Assert.Equal("b", Focus(host));
        host.PressKey(Key.Tab);
        Assert.True(host.Runtime.Events.FocusVisible);
        Assert.Equal("a", Focus(host));
    }

    [Fact]
    public void Arrows_held_to_steer_with_no_control_on_screen_show_no_ring()
    {
        using var host = Hosts.With(s => s.Add(new Entity("Canvas").With(new Canvas()).Kids(
            new Entity("stick").With(new UiRect(0, 300, 500, 400)).With(new Joystick()))));
        // The focus cannot land on a joystick, so Up finds no target here and must not switch the
        // ring on, as it would with a button on the canvas.
        host.PressKey(Key.Up);
        Assert.False(host.Runtime.Events.FocusVisible);
        Assert.Null(host.Runtime.Events.FocusedControl);
    }
}
