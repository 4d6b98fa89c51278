using System.Globalization;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// While an ability runs, a ring round its control shrinks with the time it has left and the seconds stand in the
/// middle. An ability runs while its cooldown cover is more than half full, so both come from the cover.
/// </summary>
public sealed class AbilityTimeLeft : Component
{
    /// <summary>1 or 2: which ability.</summary>
    public int index = 1;
    public Image? ring;
    public Text? seconds;

    private static readonly string[] Numbers = MakeNumbers();
    private int _shown = -1;

    private static string[] MakeNumbers()
    {
        var n = new string[100];
        for (var i = 0; i < n.Length; i++) n[i] = i.ToString(CultureInfo.InvariantCulture);
        return n;
    }

    protected override void Update()
    {
        var ability = Ability.ability;
        if (ability == null || ring == null) return;
        var on = index == 1 ? ability.isab1_on : ability.isab2_on;
        var cover = index == 1 ? ability.ablity_cover1 : ability.ablity_cover2;
        var length = index == 1 ? ability.cooldowntime : ability.cooldowntime2;
        var share = cover == null ? 0f : Math.Clamp((cover.FillAmount - 0.5f) / 0.5f, 0f, 1f);
        on &= share > 0f;
        if (ring.GameObject.ActiveSelf != on) ring.GameObject.SetActive(on);
        if (seconds != null && seconds.GameObject.ActiveSelf != on) seconds.GameObject.SetActive(on);
        if (!on) return;
        ring.FillAmount = share;
        var left = Math.Clamp((int)MathF.Ceiling(share * length * 0.5f), 0, Numbers.Length - 1);
        if (left != _shown && seconds != null)
        {
            _shown = left;
            seconds.Value = Numbers[left];
        }
    }

    /// <summary>The whole seconds the ability has left, as the control shows them; 0 while it is not running.</summary>
    public int SecondsShown => ring is { GameObject.ActiveSelf: true } ? _shown : 0;
}
