/*
 * Gives tests a headless host whose scene is built in the constructor, so objects assigned by the
 * lambda can be used at once. The seed is fixed and the log goes to neither file nor console.
 */
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

/// <summary>A host over a scene built by a lambda, in its own temp folder, with the log captured.</summary>
internal sealed class TestScene : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentmaker-core-").FullName;

    private sealed class Builder(Action<Scene> build) : ISceneBuilder
    {
        public void Build(Scene scene) => build(scene);
    }

    public TestScene(Action<Scene> build, float frameStep = 1f / 60f)
    {
        Headless = new HeadlessHost(new HostOptions { SaveDir = _dir, WriteLogFile = false, LogToConsole = false, Seed = 7 },
            () => new Builder(build), frameStep);
        Log = Headless.Services.Log.StartCapture();
    }

    public HeadlessHost Headless { get; }
    public Scene Scene => Headless.Scene;
    public List<LogEntry> Log { get; }

    public void Dispose()
    {
        // The host goes first, as it works in the folder that is deleted next.
        Headless.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
