/*
 * Gives the physics tests a world to run in, short ways to fill it and components that write down
 * what happens there. A test passes a build delegate to PhysicsHarness, which wraps it as the
 * scene builder of a headless host, and then steps that host and reads its scene. The recorders
 * append to a list owned by the test, so several objects can share one list and its order is the
 * order of the callbacks.
 */
using System.Numerics;

namespace Dentmaker.Platform.Tests.Physics;

/// <summary>A headless host over a scene built by a delegate, stepping exactly one 0.02 s physics step per frame.</summary>
internal sealed class PhysicsHarness : IDisposable
{
    /// <summary>
    /// A fresh name for each harness keeps tests that run side by side out of each other's saves;
    /// Dispose deletes the folder.
    /// </summary>
    private readonly string _dir;

    public PhysicsHarness(Action<Scene> build)
    {
        _dir = Path.Combine(Path.GetTempPath(), "dentmaker-physics-" + Guid.NewGuid().ToString("N"));
        // The seed is fixed so that runs can be repeated. The tests' expected numbers rest on this
        // frameStep.
        Host = new HeadlessHost(
            new HostOptions { SaveDir = _dir, WriteLogFile = false, LogToConsole = false, Seed = 1 },
            () => new DelegateBuilder(build),
            frameStep: 0.02f);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public PhysicsWorld Physics => Host.Scene.Physics;

    /// <summary>
    /// Throws on an unknown name, so a misspelling fails here and not later as a null.
    /// </summary>
    public GameObject Find(string name) => Scene.FindObject(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Steps(int n) => Host.Step(n);

    /// <summary>
    /// At 0.02 s a frame, 0.3 s is about 15 steps.
    /// </summary>
    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose()
    {
        // The host goes first, so that it is done with the folder before the delete. A folder that
        // is missing or still in use raises an IOException, which must not fail a test that has
        // passed.
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class DelegateBuilder(Action<Scene> build) : ISceneBuilder
    {
        public void Build(Scene scene) => build(scene);
    }
}

/// <summary>Writes every contact it hears of into a shared list: "self&lt;-other/collider".</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Must be set before the first contact, or the callback fails on null; Record does so as it
    /// adds the component.
    /// </summary>
    public List<string> Log = null!;
    public List<Collision> Collisions = new();

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Log.Add($"{Name}<-{collision.GameObject.Name}/{collision.Collider.Name}");
        // The report is refilled for the next call: keep a copy.
        Collisions.Add(new Collision
        {
            GameObject = collision.GameObject,
            Transform = collision.Transform,
            Collider = collision.Collider,
            Rigidbody = collision.Rigidbody,
            Point = collision.Point,
            Normal = collision.Normal,
            RelativeVelocity = collision.RelativeVelocity,
        });
    }
}

internal sealed class TapRecorder : Component
{
    public List<string> Log = null!;

    protected internal override void OnMouseDown() => Log.Add(Name);
}

internal static class SceneKit
{
    /// <summary>
    /// Has no Rigidbody, so it stays where it is put. The size is the full edge length: a box 1 m
    /// high centred at y = -0.5 has its top at 0.
    /// </summary>
    public static GameObject StaticBox(this Scene scene, string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    public static GameObject Ball(this Scene scene, string name, Vector3 position, float radius, float mass = 1f)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(s => s.Radius = radius);
        go.AddComponent<Rigidbody>(r => r.Mass = mass);
        return go;
    }

    public static ContactRecorder Record(this GameObject go, List<string> log) => go.AddComponent<ContactRecorder>(r => r.Log = log);
}
