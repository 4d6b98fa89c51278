using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Bench;

/// <summary>
/// What one copy of each template costs on the main thread: the copy itself (objects, components, wake-up),
/// the frame after it (starts and building its physics body) and the frame that destroys it. Each template is
/// copied a few times and the median is given, so first-time costs (the JIT, caches, growing lists) drop out.
/// </summary>
public sealed class ClonesScenario : IBenchScenario
{
    private const int Copies = 9;

    public string Name => "clones";

    public string Description => "bytes to copy each template, to start and build its body in the next frame, and to destroy it";

    public void Run(BenchContext context)
    {
        using var run = new GameRun(context.Seed, autoplay: false);
        run.Step(300);
        var templates = new List<GameObject>();
        foreach (var o in run.Scene.Objects)
        {
            if (!o.IsTemplate || o.Transform.Parent != null) continue;
            // A hidden holder of templates: its children are the templates.
            if (o.GetComponent<Component>() == null && o.Transform.ChildCount > 0)
                for (var i = 0; i < o.Transform.ChildCount; i++) templates.Add(o.Transform.GetChild(i).GameObject);
            else templates.Add(o);
        }
        templates.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        // Far from the yard, so a copy meets nothing while it is measured.
        var place = new Vector3(0, 200, 500);
        var copy = new long[Copies];
        var next = new long[Copies];
        var gone = new long[Copies];
        foreach (var template in templates)
        {
            for (var i = 0; i < Copies; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clone = run.Scene.Instantiate(template, place, Quaternion.Identity);
                copy[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                next[i] = run.Step(1);
                run.Scene.Destroy(clone);
                gone[i] = run.Step(1);
            }
            context.Line($"clones    {template.Name,-28} objects={Count(template.Transform),3} copy={Median(copy),6} B next frame={Median(next),6} B destroy frame={Median(gone),6} B");
        }
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    private static long Median(long[] values)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
