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

        Assert.Equal(["a.created", "b.created", "a.start", "b.start", "a.frame", "b.frame"], journal.Take(6));
    }

    [Fact]
    public void A_hidden_entity_is_created_when_first_shown_and_starts_in_the_next_frame()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s => s.Add(new Entity("late").With(new Journal { Lines = journal, Label = "x" }).Hidden()));
        Assert.Empty(journal);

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

        host.Runtime.Destroy(parent);
        Assert.False(child.IsDestroyed);
        Assert.Same(parent, host.Runtime.Roots.Single(r => r.Name == "parent"));
        journal.Clear();

        host.RunFrames(2);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Runtime.Find("parent"));
        Assert.Equal(["c.destroyed"], journal);
    }

    [Fact]
    public void A_screen_load_swaps_between_frames_and_kept_entities_survive()
    {
        var journal = new List<string>();
        var host = new HeadlessHost(resourceRoot: "/nonexistent");
        host.Runtime.Screens.Register("One", s =>
        {
            s.Add(new Entity("local").With(new Journal { Lines = journal, Label = "local" }));
            var kept = s.Add(new Entity("kept"));
            kept.Add(new Keeper());
        });
        host.Runtime.Screens.Register("Two", s => s.Add(new Entity("other")));
        host.Start("One");

        host.Runtime.LoadScreen("Two");
        Assert.Equal("One", host.Runtime.CurrentScreen);
        Assert.NotNull(host.Runtime.Find("local"));
        host.RunFrames(1);

        Assert.Equal("Two", host.Runtime.CurrentScreen);
        Assert.Null(host.Runtime.Find("local"));
        Assert.NotNull(host.Runtime.Find("kept"));
        Assert.NotNull(host.Runtime.Find("other"));
        Assert.Contains("local.destroyed", journal);
        host.Dispose();
    }

    sealed class Keeper : Component
    {
        protected override void OnCreated() => Runtime.KeepAcrossScreens(Entity);
    }

    [Fact]
    public void Unknown_screen_is_logged_and_nothing_changes()
    {
        using var host = Hosts.With(s => s.Add("x"));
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
            s.Add(new Entity("hiddenRoot") { Tag = "GameController" }.Hidden());
            s.Add(new Entity("shown") { Tag = "GameController" });
        });
        var rt = host.Runtime;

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
            f.self = e;
            f.outside = outside;
            return e;
        });

        var template = rt.Resources.Template("DO")!;
        Assert.Same(template, rt.Resources.Template("DO"));
        template.Get<Faller>()!.speed = 6f;

        var copy = rt.Instantiate(template, new Vector3(2, 5, 0));
        var cf = copy.Get<Faller>()!;
        Assert.Equal(6f, cf.speed);
        Assert.Same(copy, cf.self);
        Assert.Same(outside, cf.outside);
        Assert.Equal(new Vector3(2, 5, 0), copy.Transform.Position);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Missing_template_and_missing_resources_load_empty_with_a_log_line()
    {
        using var host = Hosts.With(s => s.Add("x"));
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
        var copy = host.Runtime.Instantiate(original, host["parent"], keepWorldPosition: true);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(-9, 2, 0), copy.Transform.LocalPosition);
    }
}
