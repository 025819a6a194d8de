namespace Solfa.Engine.Tests;

/// <summary>Writes each callback it receives to a shared journal.</summary>
sealed class Journal : Component
{
    public List<string> Lines { get; set; } = [];
    public string Label { get; set; } = "";

    protected override void OnCreated() => Lines.Add(Label + ".created");
    protected override void OnStart() => Lines.Add(Label + ".start");
    protected override void OnFrame() => Lines.Add(Label + ".frame");
    protected override void OnDestroyed() => Lines.Add(Label + ".destroyed");
    protected override void OnContactBegin(Entity other) => Lines.Add(Label + ".contact " + other.Name);
    protected override void OnTapped() => Lines.Add(Label + ".tapped");
}

/// <summary>A component whose fields a template copy must carry and remap.</summary>
sealed class Faller : Component
{
    public float speed = 3f;
    public Entity? self;
    public Entity? outside;
}

static class Hosts
{
    /// <summary>A host with one registered screen built by <paramref name="layout"/>, already loaded.</summary>
    public static HeadlessHost With(Action<ScreenBuilder> layout, string name = "Test")
    {
        var host = new HeadlessHost(resourceRoot: Path.Combine(Path.GetTempPath(), "solfa-no-assets"));
        host.Runtime.Localization.Offer(Words.Offered);
        host.Runtime.Screens.Register(name, layout);
        host.Start(name);
        return host;
    }
}

/// <summary>Two languages for localised texts; English, the first, is where a host begins.</summary>
static class Words
{
    public static readonly Language English = new("en");
    public static readonly Language Spanish = new("es");
    public static readonly Language[] Offered = [English, Spanish];

    public static LocalizedText Of(string english, string spanish, float? spanishSize = null) =>
        new(new Translation(English, english), new Translation(Spanish, spanish, spanishSize));
}
