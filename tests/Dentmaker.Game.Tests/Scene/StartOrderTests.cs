/*
 * Brings up the same save twice, once with component starts in creation order and once reversed,
 * and compares the two yards as text. Snapshot seeds a world, runs it and writes out the object
 * tree through the recursive Describe, followed by the experience and round counters. A start that
 * depends on another having run first shows up as a difference between the texts, or as a logged
 * error.
 */
using System.Globalization;
using System.Text;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests;

/// <summary>
/// The game's start must not hang on the order the builder happens to create its components in: started in
/// reverse creation order, the yard comes up exactly as it does in order.
/// </summary>
public sealed class StartOrderTests
{
    public static TheoryData<string> Saves => ["fresh", "gatling in hand at level 8"];

    private static void Seed(string save, SaveStore s)
    {
        // The fresh case leaves the store empty; any other name gets the full set below.
        if (save == "fresh") return;
        s.Save("player_level", 8);
        s.Save("totallexp", 7000);
        s.Save("totalldoller", 5000);
        s.SaveItem("main_slots", "GATLING");
        s.SaveItem("slots4", "MELON");
        s.Save("bullet", 120);
        s.Save("ablity_1_unlocked", true);
        s.Save("ablity_2_unlocked", true);
        s.Save("car_3_unlocked", true);
        // These three agree with each other: car 3 is in use under its own picture, and the third
        // shop slot shows CAR1 in exchange.
        s.Save("carindex", 3);
        s.SaveItem("currentcarimg", "CAR3");
        s.SaveItem("buyslotimg3", "CAR1");
    }

    [Theory]
    [MemberData(nameof(Saves))]
    public void Reversed_starts_bring_up_the_same_yard(string save)
    {
        var inOrder = Snapshot(save, reverse: false);
        var reversed = Snapshot(save, reverse: true);
        Assert.Equal(inOrder, reversed);
    }

    private static string Snapshot(string save, bool reverse)
    {
        using var w = new GameWorld(s => Seed(save, s));
        // Set before the first step, so that it is in force when the starts run.
        w.Scene.StartInReverse = reverse;
        w.Step(30);

        var sb = new StringBuilder();
        foreach (var go in w.Scene.Objects)
        {
            // Only roots are taken here, since Describe reaches the children itself and would
            // otherwise list them twice.
            if (go.Transform.Parent == null) Describe(go, "", sb);
        }
        sb.Append("experience ").Append(EnemyHealth.enemyhealth.Health).Append(" of ").Append(HealthBar.healthbar.defaultHealth.ToString(CultureInfo.InvariantCulture)).AppendLine();
        sb.Append("rounds ").Append(EnemyHealth.bulletamount.Health).Append(" of ").Append(HealthBar.healthbar_bullet.defaultHealth.ToString(CultureInfo.InvariantCulture)).AppendLine();
        // Two runs that fail alike would still compare equal, so an error in the log fails the
        // test by itself.
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error);
        return sb.ToString();
    }

    private static void Describe(GameObject go, string path, StringBuilder sb)
    {
        // The full path tells apart objects of the same name under different parents.
        path = path + "/" + go.Name;
        sb.Append(path).Append(go.ActiveInHierarchy ? " shown" : " hidden");
        var components = new List<Component>();
        go.GetComponents(components);
        foreach (var c in components)
        {
            switch (c)
            {
                // Three decimals in invariant culture keep tiny float differences and the
                // machine's locale out of the comparison.
                case Image i: sb.Append(" image=").Append(i.Sprite?.Name).Append(':').Append(i.FillAmount.ToString("0.###", CultureInfo.InvariantCulture)); break;
                case Text t: sb.Append(" text=").Append(t.Value); break;
                case Button b: sb.Append(" button=").Append(b.Interactable); break;
            }
        }
        sb.AppendLine();
        for (var i = 0; i < go.Transform.ChildCount; i++) Describe(go.Transform.GetChild(i).GameObject, path, sb);
    }
}
