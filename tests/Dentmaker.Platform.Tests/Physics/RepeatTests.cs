using System.Numerics;

namespace Dentmaker.Platform.Tests.Physics;

public sealed class RepeatTests
{
    [Fact]
    public void A_scripted_pile_reports_the_same_contacts_in_the_same_order_in_two_fresh_worlds()
    {
        // The second world has seen other bodies come and go first: the library then keeps its pairs in other slots
        // and finds them in another order, as it does in another process.
        var first = Pile(history: false);
        var second = Pile(history: true);

        Assert.True(first.Contacts.Count > 200, $"only {first.Contacts.Count} contacts: the pile is too small to show anything");
        Assert.Equal(first.Contacts, second.Contacts);
        Assert.Equal(first.Poses, second.Poses);
        // Every item of the second wave lands, including those whose pairs reuse the library's dropped contacts.
        for (var i = 0; i < 24; i++) Assert.Contains(first.Contacts, c => c.StartsWith($"Late{i}<-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drops a mixed pile, turns half of it still and removes it (as a broken item does), drops a second wave, and
    /// returns every contact report in order and every body's final pose, at full precision.
    /// </summary>
    private static (List<string> Contacts, List<string> Poses) Pile(bool history)
    {
        var log = new List<string>();
        using var h = new PhysicsHarness(scene =>
            scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).AddComponent<PointRecorder>(r => r.Log = log));
        h.Steps(1);
        if (history)
        {
            for (var i = 0; i < 37; i++) h.Scene.Ball($"Gone{i}", new Vector3(5 + i % 5, 0.3f + i * 0.5f, 5), 0.2f);
            h.Seconds(0.5f);
            for (var i = 0; i < 37; i++) h.Scene.Destroy(h.Find($"Gone{i}"));
            h.Steps(1);
            log.Clear();
        }
        for (var i = 0; i < 48; i++) Item(h.Scene, $"Early{i}", i, 0.4f, log);
        h.Seconds(1.5f);

        // Half the pile stops moving, as a broken item does before it goes: the library drops the contacts of those
        // resting on the ground. A second wave lands meanwhile, and only then do the still ones go.
        for (var i = 1; i < 48; i += 2) h.Find($"Early{i}").GetComponent<Rigidbody>()!.IsKinematic = true;
        h.Steps(1);
        for (var i = 0; i < 24; i++) Item(h.Scene, $"Late{i}", i * 2 + 1, 0.8f, log);
        h.Seconds(0.5f);
        for (var i = 1; i < 48; i += 2) h.Scene.Destroy(h.Find($"Early{i}"));
        h.Seconds(2f);

        var poses = new List<string>();
        foreach (var name in Enumerable.Range(0, 48).Where(i => i % 2 == 0).Select(i => $"Early{i}").Concat(Enumerable.Range(0, 24).Select(i => $"Late{i}")))
        {
            var t = h.Find(name).Transform;
            poses.Add($"{name} {t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation.W:R}");
        }
        return (log, poses);
    }

    private static void Item(Scene scene, string name, int i, float height, List<string> log)
    {
        var item = scene.CreateObject(name);
        // Close enough to land on and against each other, tilted so they tumble.
        item.Transform.Position = new Vector3((i % 6) * 0.22f - 0.6f, height + (i / 6) * 0.12f, (i / 6 % 4) * 0.2f - 0.3f);
        item.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0.2f);
        switch (i % 3)
        {
            case 0: item.AddComponent<SphereCollider>(s => s.Radius = 0.1f); break;
            case 1: item.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.1f, 0.15f)); break;
            default: item.AddComponent<CapsuleCollider>(c => { c.Radius = 0.05f; c.Height = 0.3f; }); break;
        }
        item.AddComponent<Rigidbody>(r => r.Mass = 1f + i % 4);
        item.AddComponent<PointRecorder>(r => r.Log = log);
    }

    /// <summary>Logs "self&lt;-other/collider" and the contact point and normal, at full precision.</summary>
    private sealed class PointRecorder : Component
    {
        public List<string> Log = null!;

        protected internal override void OnCollisionEnter(Collision c) =>
            Log.Add($"{Name}<-{c.GameObject.Name}/{c.Collider.Name} {c.Point.X:R} {c.Point.Y:R} {c.Point.Z:R} {c.Normal.Y:R}");
    }
}
