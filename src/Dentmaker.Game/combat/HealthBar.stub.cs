/*
 * Gives callers a bar component that only carries data: two shared static slots, a full value and
 * opacity settings, with level methods that leave defaultHealth as it was.
 */
using Dentmaker.Platform;

namespace Dentmaker.Game;

// Stand-in until the floating bars land.
public sealed class AlphaSettings { public float nullAlpha; }

public sealed class HealthBar : Component
{
    /// <summary>
    /// The null! only quiets the compiler's null check; both slots hold null until something
    /// assigns them.
    /// </summary>
    public static HealthBar healthbar = null!;
    public static HealthBar healthbar_bullet = null!;
    public float defaultHealth = 100;
    public AlphaSettings alphaSettings = new();
    public void setexp_1() { } public void setexp_2() { } public void setexp_3() { } public void setexp_4() { } public void setexp_5() { }
    public void setexp_6() { } public void setexp_7() { } public void setexp_8() { } public void setexp_9() { } public void setexp_10() { }
    public void setexp_11() { } public void setexp_12() { } public void setexp_13() { } public void setexp_14() { } public void setexp_15() { }
    public void setexp_16() { } public void setexp_17() { } public void setexp_18() { } public void setexp_19() { } public void setexp_20() { }
}
