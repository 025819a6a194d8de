/*
 * Drives entities and components through a headless host to pin down when their lifecycle steps
 * run. A test builds a screen in the callback given to Hosts.With, which has already run one frame
 * when it returns, and then steps on with RunFrames. Journal components append lines such as
 * "a.start" to a shared list and Counter counts calls, so both order and number can be compared.
 * Destroy and LoadScreen take hold only in a later frame, which is why asserts stand on both sides
 * of RunFrames. Other tests cover lookups, templates, copies and the thread an await resumes on.
 */
using System.Numerics;

namespace Solfa.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Created_steps_of_a_screen_all_run_before_any_first_active_step()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s =>
        {
            s.Add(new Entity("a").With(new Journal { Lines = journal, Label = "a" }));
            s.Add(new Entity("b").With(new Journal { Lines = journal, Label = "b" }));
        });

        // Steps are grouped by phase and not by entity, so b is already created when a starts.
        // Take(6) compares just the lines of the first frame, which ran inside With.
        Assert.Equal(["a.created", "b.created", "a.start", "b.start", "a.frame", "b.frame"], journal.Take(6));
    }

    [Fact]
    public void A_hidden_entity_is_created_when_first_shown_and_starts_in_the_next_frame()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("late").With(new Journal { Lines = journal, Label = "x" }).Hidden()));
        Assert.Empty(journal);

        // Show runs the created step inside the call itself, while start and the frame step wait
        // for RunFrames. The frame that With ran left no line, because the entity was hidden then.
        host["late"].Show();
        Assert.Equal(["x.created"], journal);
        host.RunFrames(1);
        Assert.Equal(["x.created", "x.start", "x.frame"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children_and_stops_all_calls()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("parent").Kids(new Entity("child").With(new Journal { Lines = journal, Label = "c" }))));
        var parent = host["parent"];
        var child = host["parent/child"];

        // Destroy only marks the tree here: the child is not yet destroyed and the parent is still
        // among the roots until a frame ends.
        host.Runtime.Destroy(parent);
        Assert.False(child.IsDestroyed);
        Assert.Same(parent, host.Runtime.Roots.Single(r => r.Name == "parent"));
        // Drops the created, start and frame lines, so that the last assert can compare the whole
        // list.
        journal.Clear();

        // The first frame carries out the destruction and the second would reveal a late call.
        // With "c.destroyed" as the sole line, the child got no frame step even in the frame that
        // removed it.
        host.RunFrames(2);
        Assert.True(child.IsDestroyed);
        Assert.Empty(parent.Children);
        Assert.Null(host.Runtime.Find("parent"));
        Assert.Equal(["c.destroyed"], journal);
    }

    [Fact]
    public void A_screen_load_swaps_between_frames_and_kept_entities_survive()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(resourceRoot: "/nonexistent");
        // Both screens must be registered before the load is asked for, so the host is built by
        // hand and started on "One".
        host.Runtime.Screens.Register("One", s =>
        {
            s.Add(new Entity("local").With(new Journal { Lines = journal, Label = "local" }));
            var kept = s.Add(new Entity("kept"));
            kept.Add(new Keeper());
        });
        host.Runtime.Screens.Register("Two", s => s.Add(new Entity("other")));
        host.Start("One");

        // The request is held until the next frame. Until then the old screen's name and entities
        // stay in place, so code that runs after this call can still use them.
        host.Runtime.LoadScreen("Two");
        Assert.Equal("One", host.Runtime.CurrentScreen);
        Assert.NotNull(host.Runtime.Find("local"));
        host.RunFrames(1);

        Assert.Equal("Two", host.Runtime.CurrentScreen);
        Assert.Null(host.Runtime.Find("local"));
        // "kept" belongs to screen "One" just as "local" does; it outlives the swap because its
        // Keeper asked for that when it was created.
        Assert.NotNull(host.Runtime.Find("kept"));
        Assert.NotNull(host.Runtime.Find("other"));
        Assert.Contains("local.destroyed", journal);
        host.Dispose();
    }

    /// <summary>
    /// Asks from the created step, which comes before the first frame step, so the entity is
    /// already marked when a later screen load clears the others.
    /// </summary>
    sealed class Keeper : Component
    {
        protected override void OnCreated() => Runtime.KeepAcrossScreens(Entity);
    }

    [Fact]
    public void Unknown_screen_is_logged_and_nothing_changes()
    {
        using var host = Hosts.With(s => s.Add("x"));
        // The name is looked up without throwing: a log line carries it, and the current screen
        // remains after the frame in which a swap would have happened.
        host.Runtime.LoadScreen("Nowhere");
        host.RunFrames(1);
        Assert.Equal("Test", host.Runtime.CurrentScreen);
        Assert.Contains(host.Log, l => l.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Lookups_find_active_objects_and_paths_go_through_hidden_children()
    {
        using var host = Hosts.With(s =>
        {
            s.Add(new Entity("infoPanels").Kids(
                new Entity("infoGame3").Hidden().Kids(new Entity("notes").Kids(new Entity("g3arrow_up").Hidden()))));
            // Added before "shown" with the same tag, so a tag search that ignored the active flag
            // would return this one first.
            s.Add(new Entity("hiddenRoot") { Tag = "GameController" }.Hidden());
            s.Add(new Entity("shown") { Tag = "GameController" });
        });
        var rt = host.Runtime;

        // The path begins at an active root and then passes through the hidden infoGame3 to a leaf
        // that is hidden itself. A search by the bare name of that hidden child gives null, as the
        // assert on "infoGame3" shows.
        Assert.NotNull(rt.Find("infoPanels/infoGame3/notes/g3arrow_up"));
        Assert.NotNull(rt.Find("infoPanels")!.Child("infoGame3"));
        Assert.Null(rt.Find("infoGame3"));
        Assert.Equal("shown", rt.FindWithTag("GameController")!.Name);
        Assert.Null(rt.Find("hiddenRoot"));
    }

    [Fact]
    public void A_template_is_the_same_object_per_path_and_copies_take_its_fields_and_remap_inner_links()
    {
        using var host = Hosts.With(s => s.Add("anchor"));
        var rt = host.Runtime;
        var outside = rt.Find("anchor")!;
        rt.Resources.RegisterTemplate("DO", () =>
        {
            var e = new Entity("DO");
            var f = e.Add(new Faller());
            // One link points into the template's own tree and the other to an entity outside it,
            // because a copy must treat the two differently.
            f.self = e;
            f.outside = outside;
            return e;
        });

        var template = rt.Resources.Template("DO")!;
        Assert.Same(template, rt.Resources.Template("DO"));
        // Set on the template after its factory has run. As the template is one shared object per
        // path, the change reaches copies made later.
        template.Get<Faller>()!.speed = 6f;

        var copy = rt.Instantiate(template, new Vector3(2, 5, 0));
        var cf = copy.Get<Faller>()!;
        Assert.Equal(6f, cf.speed);
        // The link to the template itself now points to the copy, whereas the outside link is
        // carried over as it was. Without the remapping, a copy would act on the template.
        Assert.Same(copy, cf.self);
        Assert.Same(outside, cf.outside);
        Assert.Equal(new Vector3(2, 5, 0), copy.Transform.Position);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Missing_template_and_missing_resources_load_empty_with_a_log_line()
    {
        using var host = Hosts.With(s => s.Add("x"));
        // A missing template gives null, but a missing clip or picture gives an empty object that
        // can be asked for IsEmpty. The three lookups leave one log line apiece, hence the count
        // of 3.
        Assert.Null(host.Runtime.Resources.Template("NOPE"));
        Assert.True(host.Runtime.Resources.Clip("Sounds/none").IsEmpty);
        Assert.True(host.Runtime.Resources.Picture("Pictures/none").IsEmpty);
        Assert.Equal(3, host.Log.Count(l => l.StartsWith("Missing", StringComparison.Ordinal)));
    }

    [Fact]
    public void Copy_under_a_parent_keeps_its_world_position()
    {
        using var host = Hosts.With(s => s.Add(new Entity("parent").At(10, 0)));
        var original = new Entity("thing").At(1, 2);
        // The parent stands at (10, 0) and the original at (1, 2), so keeping the world position
        // needs a local one of 1 - 10 = -9 and 2 - 0 = 2.
        var copy = host.Runtime.Instantiate(original, host["parent"], keepWorldPosition: true);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(-9, 2, 0), copy.Transform.LocalPosition);
    }
}

public class StartAndCopyTests
{
    sealed class Counter : Component
    {
        public int Starts, Frames;
        protected override void OnStart() => Starts++;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void The_first_active_step_runs_once_however_often_the_entity_is_hidden_and_shown()
    {
        using var host = Hosts.With(s => s.Add(new Entity("c").With(new Counter())));
        var c = host.Get<Counter>("c");
        host.RunFrames(3);
        host["c"].Hide();
        host.RunFrames(2);
        host["c"].Show();
        c.Enabled = false;
        host.RunFrames(1);
        c.Enabled = true;
        host.RunFrames(2);
        Assert.Equal(1, c.Starts);
        // One frame ran inside With, three before Hide and two after re-enabling. The two hidden
        // frames add nothing, nor does the frame in which the entity was shown but the component
        // disabled.
        Assert.Equal(1 + 3 + 2, c.Frames);
    }

    [Fact]
    public void A_disabled_component_stays_unstarted_until_it_is_enabled()
    {
        // Disabled before the entity joins the screen, so even the first frame passes it over. The
        // start is only put off: it comes in the first enabled frame, together with that frame's
        // step.
        using var host = Hosts.With(s => s.Add(new Entity("c").With(new Counter { Enabled = false })));
        var c = host.Get<Counter>("c");
        host.RunFrames(5);
        Assert.Equal((0, 0), (c.Starts, c.Frames));

        c.Enabled = true;
        host.RunFrames(1);
        Assert.Equal((1, 1), (c.Starts, c.Frames));
    }

    [Fact]
    public void A_component_or_a_child_added_while_running_is_created_and_starts_in_the_next_frame()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s => s.Add("holder"));
        var holder = host["holder"];

        holder.Add(new Journal { Lines = journal, Label = "added" });
        holder.AddChild(new Entity("kid").With(new Journal { Lines = journal, Label = "kid" }));
        holder.AddChild(new Entity("hidden").Hidden().With(new Journal { Lines = journal, Label = "hidden" }));
        // The two visible additions were created inside the Add and AddChild calls. "hidden" has
        // no line, since its created step waits until it is shown.
        Assert.Equal(["added.created", "kid.created"], journal);

        host.RunFrames(1);
        Assert.Equal(["added.created", "kid.created", "added.start", "kid.start", "added.frame", "kid.frame"], journal);

        // Added under a hidden parent: nothing runs until it shows.
        journal.Clear();
        // "deep" is active itself, but its parent is hidden, and that alone holds it back.
        host["holder/hidden"].AddChild(new Entity("deep").With(new Journal { Lines = journal, Label = "deep" }));
        host.RunFrames(1);
        Assert.DoesNotContain(journal, l => l.StartsWith("deep", StringComparison.Ordinal) || l.StartsWith("hidden", StringComparison.Ordinal));
        host["holder/hidden"].Show();
        host.RunFrames(1);
        Assert.Contains("deep.start", journal);
        Assert.Contains("hidden.start", journal);
    }

    /// <summary>
    /// Runs the same checks through both Instantiate overloads, the one that takes a position and
    /// the one that takes a parent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_keeps_the_tag_layer_active_flag_and_transform_of_each_entity_of_the_tree(bool underParent)
    {
        using var host = Hosts.With(s => s.Add(new Entity("panel").At(3, 0)));
        var original = new Entity("figure") { Tag = "destroy", Layer = 7 }.At(1, 2);
        original.Transform.LocalRotation = 30;
        original.Transform.LocalScale = new Vector2(2, 3);
        original.Kids(new Entity("shown") { Tag = "do", Layer = 3 }, new Entity("hidden") { Layer = 5 }.Hidden());

        var copy = underParent
            ? host.Runtime.Instantiate(original, host["panel"], keepWorldPosition: false)
            : host.Runtime.Instantiate(original, Vector3.Zero);

        Assert.Equal(("destroy", 7), (copy.Tag, copy.Layer));
        Assert.Equal(30f, copy.Transform.LocalRotation);
        Assert.Equal(new Vector2(2, 3), copy.Transform.LocalScale);
        Assert.Null(copy.Child("nope"));
        var shown = copy.Child("shown")!;
        var hidden = copy.Child("hidden")!;
        Assert.Equal(("do", 3, true), (shown.Tag, shown.Layer, shown.ActiveSelf));
        Assert.Equal(("Untagged", 5, false), (hidden.Tag, hidden.Layer, hidden.ActiveSelf));
        if (underParent)
        {
            Assert.Same(host["panel"], copy.Parent);
            // With keepWorldPosition false the local position (1, 2) is copied unchanged, although
            // the panel stands at (3, 0). Keeping the world position would have given (-2, 2). The
            // other overload sets a position of its own, so this is checked only under a parent.
            Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_copy_of_a_hidden_original_stays_hidden_and_unstarted()
    {
        using var host = Hosts.With(s => s.Add("x"));
        // The hidden flag is copied along with the component, so the two frames never reach its
        // start step.
        var original = new Entity("off").Hidden().With(new Counter());
        var copy = host.Runtime.Instantiate(original, Vector3.Zero);
        host.RunFrames(2);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.Get<Counter>()!.Starts);
    }

    /// <summary>
    /// The -1 values mean "not resumed yet". The await captures the current synchronization
    /// context, and that brings the rest of the method back to the frame thread;
    /// ConfigureAwait(false) here would let it go on in the pool.
    /// </summary>
    sealed class Awaiter : Component
    {
        public int StartThread, ResumedThread = -1;
        public long ResumedFrame = -1;

        protected override async void OnStart()
        {
            StartThread = Environment.CurrentManagedThreadId;
            await Task.Run(() => Thread.Sleep(20));
            ResumedThread = Environment.CurrentManagedThreadId;
            ResumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void An_await_in_a_component_resumes_on_the_main_thread_between_frames()
    {
        using var host = Hosts.With(s => s.Add(new Entity("a").With(new Awaiter())));
        var a = host.Get<Awaiter>("a");
        var main = Environment.CurrentManagedThreadId;
        Assert.Equal(main, a.StartThread);

        // The work finishes on a pool thread; its continuation waits for a frame of this thread.
        Thread.Sleep(100);
        Assert.Equal(-1, a.ResumedThread);
        var frame = host.Runtime.Time.FrameCount;
        // Steps frames until the continuation has run, limited by real time because the awaited
        // work runs on a real thread.
        Assert.True(host.RunUntil(() => a.ResumedThread != -1, maxRealSeconds: 5));
        Assert.Equal(main, a.ResumedThread);
        Assert.True(a.ResumedFrame > frame);
    }
}
