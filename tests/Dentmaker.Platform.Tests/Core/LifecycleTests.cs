/*
 * Checks the order in which a scene runs component hooks, how hiding and destroying objects affect
 * it, and how a type's overridden hooks are found. The order tests build a scene in the TestScene
 * callback, advance it with Headless.Step and compare the lines that Recorder and Late append to
 * one static list. That list outlives a test, so a test that reads it first assigns a fresh one;
 * xUnit runs the tests of one class in turn, so they do not mix. The hook test needs no scene: it
 * asks HookSet about small classes declared here, so their accessibility, inheritance and
 * attributes are part of the test.
 */
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that separate objects write into one sequence and their relative order can be
        /// compared.
        /// </summary>
        public static List<string> Events = new();
        public string Id = "";
        protected internal override void Awake() => Events.Add($"awake {Id}");
        protected internal override void Start() => Events.Add($"start {Id}");
        protected internal override void Update() => Events.Add($"update {Id}");
        protected internal override void OnDestroy() => Events.Add($"destroy {Id}");
    }

    /// <summary>
    /// The attribute moves Start but not Awake: in the expected list Late wakes first, as created,
    /// and starts after both recorders.
    /// </summary>
    [StartsAfter(typeof(Recorder))]
    private sealed class Late : Component
    {
        protected internal override void Awake() => Recorder.Events.Add("awake late");
        protected internal override void Start() => Recorder.Events.Add("start late");
        protected internal override void OnFirstFrame() => Recorder.Events.Add("first frame late");
    }

    private sealed class OnlyAwake : Component
    {
        protected internal override void Awake() { }
    }

    [Fact]
    public void Every_component_wakes_before_any_starts_and_starts_before_its_first_update()
    {
        // The local refers to the same list the hooks append to, so it shows later entries without
        // reading the static field again.
        var events = Recorder.Events = new List<string>();
        using var t = new TestScene(s =>
        {
            s.CreateObject("a").AddComponent<Recorder>(r => r.Id = "a");
            s.CreateObject("b").AddComponent<Recorder>(r => r.Id = "b");
        });
        t.Headless.Step(2);

        // Two frames ran. Waking and starting happen in the first alone, so two objects give 2
        // awakes, 2 starts and 2 × 2 updates.
        Assert.Equal(["awake a", "awake b", "start a", "start b", "update a", "update b", "update a", "update b"], events);
    }

    [Theory]
    [InlineData(false, "a", "b")]
    [InlineData(true, "b", "a")]
    public void The_first_frame_runs_start_start_of_play_and_first_frame_in_turn_whatever_the_creation_order(bool reverse, string first, string second)
    {
        var events = Recorder.Events = new List<string>();
        using var t = new TestScene(s =>
        {
            // Reversing swaps the starts of a and b but leaves awake and update order alone, and
            // it does not override StartsAfter: late starts last either way.
            s.StartInReverse = reverse;
            // Created first, started last: it declares that it starts after the recorders.
            s.CreateObject("late").AddComponent<Late>();
            s.CreateObject("a").AddComponent<Recorder>(r => r.Id = "a");
            s.CreateObject("b").AddComponent<Recorder>(r => r.Id = "b");
            var shownAtPlay = s.CreateObject("p");
            shownAtPlay.AddComponent<Recorder>(r => r.Id = "p");
            // Hidden before any step, so p misses the common awake round and wakes only when the
            // callback below shows it.
            shownAtPlay.SetActive(false);
            s.AtStartOfPlay(() =>
            {
                events.Add("start of play");
                // This runs inside the first frame, after the starts and before the first-frame
                // hooks, so p still gets its first update in that same frame.
                shownAtPlay.SetActive(true);
            });
        });
        Assert.Equal(ScenePhase.Creation, t.Scene.Phase);
        t.Headless.Step();

        Assert.Equal(
            [
                "awake late", "awake a", "awake b",
                $"start {first}", $"start {second}", "start late",
                "start of play", "awake p", "start p",
                "first frame late",
                "update a", "update b", "update p",
            ],
            events);
        Assert.Equal(ScenePhase.Running, t.Scene.Phase);
        Assert.Throws<InvalidOperationException>(() => t.Scene.AtStartOfPlay(() => { }));
        t.Headless.Step();
        // The first step gave 13 events: 3 awakes, 3 starts, 3 around the start of play, 1 first
        // frame and 3 updates. Skipping them leaves the second step, where the hook must not run
        // again.
        Assert.DoesNotContain("first frame late", events.Skip(13));
    }

    [Fact]
    public void Hidden_objects_wake_when_first_shown_and_destruction_waits_for_the_frame_end()
    {
        var events = Recorder.Events = new List<string>();
        GameObject hidden = null!;
        using var t = new TestScene(s =>
        {
            hidden = s.CreateObject("h");
            hidden.AddComponent<Recorder>(r => r.Id = "h");
            hidden.SetActive(false);
        });
        t.Headless.Step();
        Assert.Empty(events);

        hidden.SetActive(true);
        t.Headless.Step();
        t.Scene.Destroy(hidden);
        // Destroy only marks the object. The next step still updates it once, which is the second
        // "update h" below, and then runs OnDestroy.
        Assert.False(hidden.IsDestroyed);
        t.Headless.Step();

        Assert.Equal(["awake h", "start h", "update h", "update h", "destroy h"], events);
        Assert.True(hidden.IsDestroyed);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(25)]
    public void Destroyed_objects_stop_at_once_however_few_or_many_go_in_one_frame(int destroyed)
    {
        var events = Recorder.Events = new List<string>();
        var objects = new List<GameObject>();
        using var t = new TestScene(s =>
        {
            for (var i = 0; i < 40; i++)
            {
                var go = s.CreateObject($"o{i}");
                // A local made anew in each pass; the lambda would otherwise capture i, which the
                // passes share.
                var id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                go.AddComponent<Recorder>(r => r.Id = id);
                objects.Add(go);
            }
        });
        t.Headless.Step();
        for (var i = 0; i < destroyed; i++)
        {
            t.Scene.Destroy(objects[i]);
            t.Scene.Destroy(objects[i]);
        }
        t.Headless.Step();
        // The step above may still update the marked objects, so its events are dropped and the
        // count covers the three steps after it.
        events.Clear();
        t.Headless.Step(3);

        // With 3 destroyed this is 3 × 37 = 111 updates, with 25 it is 3 × 15 = 45. Destroying an
        // object twice must not change the totals.
        Assert.Equal(3 * (40 - destroyed), events.Count(e => e.StartsWith("update ", StringComparison.Ordinal)));
        Assert.DoesNotContain(events, e => e is "update 0" or "destroy 0");
        Assert.All(objects.Take(destroyed), o => Assert.True(o.IsDestroyed));
        Assert.Null(t.Scene.FindObject("o0"));
        var found = new List<Recorder>();
        t.Scene.FindComponents(found);
        Assert.Equal(40 - destroyed, found.Count);
    }

    [Fact]
    public void The_object_list_keeps_what_is_left_in_creation_order_frame_after_frame()
    {
        var made = new List<GameObject>();
        using var t = new TestScene(s =>
        {
            for (var i = 0; i < 30; i++) made.Add(s.CreateObject($"o{i}"));
        });
        t.Headless.Step();
        // Whatever the scene holds besides the 30 objects made here comes first; it is kept so
        // that the whole list can be compared.
        var before = t.Scene.Objects.Take(t.Scene.Objects.Count - 30).ToList();
        var alive = new List<GameObject>(made);

        // Each frame destroys a few here and there (a parent takes its child along) and makes new ones; the list
        // always reads as everything still there, oldest first.
        var random = new Random(3);
        for (var frame = 0; frame < 8; frame++)
        {
            for (var k = 0; k < 4 && alive.Count > 0; k++)
            {
                // A victim leaves alive at once, so a later pass cannot pick it again. The count
                // check in the loop keeps an empty list from being indexed.
                var victim = alive[random.Next(alive.Count)];
                t.Scene.Destroy(victim);
                // Looking one parent up is enough, because a c object hangs directly under its p
                // and has no children.
                alive.RemoveAll(o => o == victim || o.Transform.Parent == victim.Transform);
            }
            var parent = t.Scene.CreateObject($"p{frame}");
            alive.Add(parent);
            alive.Add(t.Scene.CreateObject($"c{frame}", parent.Transform));
            t.Headless.Step();
            Assert.Equal(before.Concat(alive), t.Scene.Objects);
        }
    }

    [Fact]
    public void Hooks_are_found_only_where_a_type_overrides_them()
    {
        // The private classes are found by reflection, the internal ones from what the compiler wrote down.
        Assert.False(DeclaredHooks.TryGet(typeof(OnlyAwake), out _, out _));
        Assert.True(DeclaredHooks.TryGet(typeof(WrittenCollidesAndQuits), out _, out _));
        foreach (var (awake, collidesAndQuits) in new (Component, Component)[] { (new OnlyAwake(), new CollidesAndQuits()), (new WrittenOnlyAwake(), new WrittenCollidesAndQuits()) })
        {
            var set = HookSet.For(awake);
            Assert.True(set.Awake);
            Assert.False(set.Update || set.Start || set.FixedUpdate || set.OnCollisionEnter || set.OnDestroy);

            // An override made by a class in between counts for the types below it; a method that hides a hook does not.
            var inherited = HookSet.For(collidesAndQuits);
            Assert.True(inherited.OnCollisionEnter && inherited.OnDestroy);
            Assert.False(inherited.Awake || inherited.Update || inherited.OnEnable);
        }
        // Ranks add up along the chain. WrittenCollides starts after WrittenOnlyAwake and gets 1,
        // WrittenCollidesAndQuits inherits that without an attribute of its own, and
        // WrittenStartsLast comes after it with 2.
        Assert.Equal(2, HookSet.For(new WrittenStartsLast()).StartRank);
        Assert.Equal(1, HookSet.For(new WrittenCollidesAndQuits()).StartRank);
    }

    private class Collides : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) { }
    }

    private sealed class CollidesAndQuits : Collides
    {
        protected internal override void OnDestroy() { }
    }
}

internal sealed class WrittenOnlyAwake : Component
{
    protected internal override void Awake() { }
}

[StartsAfter(typeof(WrittenOnlyAwake))]
internal class WrittenCollides : Component
{
    protected internal override void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// The new modifier makes this a separate method that a call through Component does not reach.
    /// The hook test relies on it: Update must read false for the class below.
    /// </summary>
    protected internal new void Update() { }
}

internal sealed class WrittenCollidesAndQuits : WrittenCollides
{
    protected internal override void OnDestroy() { }
}

[StartsAfter(typeof(WrittenCollidesAndQuits))]
internal sealed class WrittenStartsLast : Component;
