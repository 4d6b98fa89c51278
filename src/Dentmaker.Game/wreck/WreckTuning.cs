namespace Dentmaker.Game;

/// <summary>How cars take damage: one table of dent sizes per item kind and the budgets of glass and loose parts.</summary>
public sealed class WreckTuning
{
    /// <summary>Dent depth and radius, in metres, of each kind at <see cref="ReferenceAmount"/>.</summary>
    public Dictionary<string, (float Depth, float Radius)> Dents = new();

    /// <summary>For kinds missing from the table.</summary>
    public (float Depth, float Radius) DefaultDent = (0.04f, 0.3f);

    /// <summary>The credited amount at which a kind's dent has its table size; more digs deeper and a little wider.</summary>
    public float ReferenceAmount = 30f;

    /// <summary>Furthest any point of the body moves from where it was new.</summary>
    public float MaxDisplacement = 0.22f;

    /// <summary>Share by which each point's push varies, so metal crumples instead of scooping.</summary>
    public float Noise = 0.3f;

    /// <summary>Share of the mean point moving its full maximum at which the body counts as fully dented.</summary>
    public float FullDentShare = 0.12f;

    public float GlassBudget = 150f;

    /// <summary>Share of a window's budget at which it cracks.</summary>
    public float CrackShare = 0.3f;

    /// <summary>Loose-part budgets in credited amounts; past half a part hangs askew, past all it falls off.</summary>
    public Dictionary<LooseKind, float> Budgets = new();

    /// <summary>How far from a hit a window or loose part still takes a share of its amount, in metres.</summary>
    public float Reach = 1.1f;

    /// <summary>Share of every hit that every window and part takes wherever it struck: shaking and twisting.</summary>
    public float SpreadShare = 0.06f;

    /// <summary>Wreck levels from which the engine smokes, and then burns.</summary>
    public float SmokeAt = 0.45f, FireAt = 0.8f;

    /// <summary>The level from which a car counts as nearly fully wrecked.</summary>
    public float NearlyWrecked = 0.9f;

    /// <summary>Seconds a new car takes to come back from the wreck.</summary>
    public float RepairSeconds = 1f;

    public float FallenMass = 12f;

    public (float Depth, float Radius) DentFor(string kind, int amount)
    {
        var (depth, radius) = Dents.TryGetValue(kind, out var d) ? d : DefaultDent;
        var scale = Math.Max(0f, amount) / ReferenceAmount;
        return (depth * Math.Clamp(MathF.Sqrt(scale), 0.4f, 3f), radius * Math.Clamp(MathF.Pow(scale, 0.2f), 0.8f, 1.5f));
    }

    public float BudgetOf(LooseKind kind) => Budgets.TryGetValue(kind, out var b) ? b : 200f;
}
