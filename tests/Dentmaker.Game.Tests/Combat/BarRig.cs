using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Combat;

/// <summary>The component a test bar shows.</summary>
public sealed class BarTarget : Component
{
    public int Health = 100;
    public float Fraction = 0.5f;
#pragma warning disable CS0414 // read by name through the bar's link
    private int secret = 7;
#pragma warning restore CS0414
}

/// <summary>Calls a level member from its own Start, as the experience holder does, and like it starts after the bars.</summary>
[StartsAfter(typeof(HealthBar))]
public sealed class LevelCaller : Component
{
    protected override void Start() => HealthBar.healthbar.setexp_5();
}

/// <summary>One bar to put in the scene: where its object stands and what to set on it.</summary>
public sealed record BarSpec(Vector3 Position, Action<HealthBar>? Configure = null, bool WithTemplate = true);

/// <summary>
/// A tiny scene: a camera at the origin looking down -Z, a canvas (unless told otherwise), the registry and
/// one target with a bar per <see cref="BarSpec"/>. The target objects are named "Target", "Target1", ...
/// </summary>
public sealed class BarSceneBuilder : ISceneBuilder
{
    public List<BarSpec> Bars { get; } = new();

    /// <summary>Makes the canvases; by default one enabled screen-overlay canvas.</summary>
    public Action<Scene> Canvases { get; set; } = scene => AddCanvas(scene, "Canvas");

    /// <summary>Runs before the bars are made (objects added here start first).</summary>
    public Action<Scene>? Before { get; set; }

    /// <summary>Runs after the bars are made.</summary>
    public Action<Scene, BarSceneBuilder>? After { get; set; }

    public List<BarTarget> Targets { get; } = new();
    public List<HealthBar> HealthBars { get; } = new();
    public RectTransform Template { get; private set; } = null!;

    public static GameObject AddCanvas(Scene scene, string name, Action<Canvas>? configure = null)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>(c => configure?.Invoke(c));
        go.AddComponent<RectTransform>(r => r.Stretch());
        return go;
    }

    public void Build(Scene scene)
    {
        scene.Log.StartCapture();
        Targets.Clear();
        HealthBars.Clear();

        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        Canvases(scene);
        scene.CreateObject("Registry").AddComponent<PublicObjectHolder>();
        Before?.Invoke(scene);

        Template = HealthBarTemplates.Experience(scene, "BarTemplate");
        for (var i = 0; i < Bars.Count; i++)
        {
            var bar = Bars[i];
            var go = scene.CreateObject(i == 0 ? "Target" : "Target" + i);
            go.Transform.Position = bar.Position;
            var target = go.AddComponent<BarTarget>();
            Targets.Add(target);
            HealthBars.Add(go.AddComponent<HealthBar>(b =>
            {
                b.healthLink = new RemoteIntHealth { targetScript = target, fieldName = "Health" };
                b.HealthbarTemplate = bar.WithTemplate ? Template : null;
                bar.Configure?.Invoke(b);
            }));
        }
        After?.Invoke(scene, this);
    }
}

/// <summary>A headless host over a <see cref="BarSceneBuilder"/> scene, in its own temp folder.</summary>
public sealed class BarRig : IDisposable
{
    private readonly string _dir;

    public BarRig(BarSceneBuilder builder)
    {
        Builder = builder;
        _dir = Path.Combine(Path.GetTempPath(), "dentmaker-bars-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { SaveDir = _dir, WriteLogFile = false, LogToConsole = false, Seed = 1 }, () => builder, frameStep: 0.02f);
    }

    /// <summary>One bar 2 m in front of the camera.</summary>
    public BarRig(Action<HealthBar>? configure = null)
        : this(new BarSceneBuilder { Bars = { new BarSpec(new Vector3(0, 0, -2), configure) } })
    {
    }

    public BarSceneBuilder Builder { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;

    public HealthBar Bar(int i = 0) => Builder.HealthBars[i];
    public BarTarget Target(int i = 0) => Builder.Targets[i];

    public void Step(int frames = 1) => Host.Step(frames);

    public RectTransform Instance(int i = 0) => Bar(i).HealthbarTemplate!;
    public float Alpha(int i = 0) => Instance(i).GameObject.GetComponent<CanvasGroup>()!.Alpha;
    public Image Fill(string child, int i = 0) => Instance(i).GameObject.Find(child)!.GetComponent<Image>()!;
    public Text Label(string child, int i = 0) => Instance(i).GameObject.Find(child)!.GetComponent<Text>()!;

    public IEnumerable<LogEntry> Logged(LogLevel level) => Host.Host.Log.Captured.Where(e => e.Level == level);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
