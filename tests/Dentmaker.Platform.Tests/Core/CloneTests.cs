/*
 * Checks what Instantiate does with references held by a component when a template tree is cloned.
 * Linker holds one of each kind: an object, a transform and a component inside the tree, an object
 * outside it, a mixed array and a nested settings object. The test fills them on the template,
 * clones it, steps once and compares both sides.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class CloneTests
{
    /// <summary>
    /// The attribute marks a plain class to be copied with the clone; the test expects a separate
    /// instance whose Target is remapped as well.
    /// </summary>
    [CopiedOnClone]
    private sealed class Settings
    {
        public int Value;
        public Transform? Target;
    }

    private sealed class Linker : Component
    {
        public GameObject? Inside;
        public Transform? InsideTransform;
        public Linker? Sibling;
        public GameObject? Outside;
        public GameObject[] Mixed = [];
        public Settings Settings = new();
        public int StartCount;
        protected internal override void Start() => StartCount++;
    }

    [Fact]
    public void A_clone_remaps_references_inside_its_tree_and_keeps_those_outside()
    {
        GameObject template = null!, outside = null!;
        using var t = new TestScene(s =>
        {
            outside = s.CreateObject("outside");
            template = s.MakeTemplate(s.CreateObject("item"));
            var child = template.AddChild("child", new Vector3(0, 1, 0));
            var other = template.AddChild("other").AddComponent<Linker>();
            template.AddComponent<Linker>(l =>
            {
                l.Inside = child;
                l.InsideTransform = child.Transform;
                l.Sibling = other;
                l.Outside = outside;
                // One element from each side shows that arrays are remapped element by element,
                // not as a whole.
                l.Mixed = [child, outside];
                l.Settings = new Settings { Value = 3, Target = child.Transform };
            });
        });

        var copy = t.Scene.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        // Start has to run before the counts are read: once on the clone, not at all on the
        // template.
        t.Headless.Step();

        var src = template.GetComponent<Linker>()!;
        var dst = copy.GetComponent<Linker>()!;
        var copiedChild = copy.Find("child")!;
        Assert.Same(copiedChild, dst.Inside);
        Assert.Same(copiedChild.Transform, dst.InsideTransform);
        Assert.Same(copy.Find("other")!.GetComponent<Linker>(), dst.Sibling);
        Assert.Same(outside, dst.Outside);
        Assert.Equal([copiedChild, outside], dst.Mixed);
        Assert.NotSame(src.Settings, dst.Settings);
        Assert.Same(copiedChild.Transform, dst.Settings.Target);
        // The clone's position (5, 0, 0) plus the child's local offset (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copiedChild.Transform.Position);

        // The template itself stays hidden and untouched.
        Assert.False(template.ActiveSelf);
        Assert.Equal(0, src.StartCount);
        Assert.Equal(1, dst.StartCount);
        Assert.Same(template.Find("child"), src.Inside);
    }
}
