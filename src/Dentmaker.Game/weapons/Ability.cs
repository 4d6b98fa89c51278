using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>The two timed abilities: a doubled attack and fire with bonus damage.</summary>
public sealed class Ability : Component
{
    public static Ability ability = null!;

    /// <summary>Ability 1 (doubled attack) is running.</summary>
    public bool isab1_on;

    /// <summary>Ability 2 (fire and bonus damage) is running.</summary>
    public bool isab2_on;

    protected override void Awake() => ability = this;
}

/// <summary>Sells the abilities and unlocks their option button.</summary>
public sealed class Ablity_Manager : Component
{
    public static Ablity_Manager ablity_Manager = null!;

    protected override void Awake() => ablity_Manager = this;

    public void set_ablity_opetion_on() { }
}
