/*
 * Checks how a scripted pointer hold looks to a component, by recording the three input flags in
 * each Update and comparing them frame by frame.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class PointerScriptTests
{
    private sealed class Recorder : Component
    {
        public readonly List<(bool held, bool pressed, bool released)> Frames = new();
        protected internal override void Update() => Frames.Add((Scene.Input.Held, Scene.Input.Pressed, Scene.Input.Released));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void A_scripted_hold_presses_once_stays_down_and_releases(int extraFrames)
    {
        Recorder rec = null!;
        using var t = new TestScene(s => rec = s.CreateObject("rec").AddComponent<Recorder>());
        t.Headless.Services.PointerScript.Hold(new Vector2(10, 20), extraFrames);
        // One frame for the press, extraFrames held, one for the release and one idle. With 4
        // extra frames that makes 7, and the idle one shows that the release lasts a single frame.
        t.Headless.Step(extraFrames + 3);

        var expected = new List<(bool, bool, bool)> { (true, true, false) };
        for (var i = 0; i < extraFrames; i++) expected.Add((true, false, false));
        expected.Add((false, false, true));
        expected.Add((false, false, false));
        Assert.Equal(expected, rec.Frames);
        Assert.False(t.Headless.Services.PointerScript.Busy);
    }
}
