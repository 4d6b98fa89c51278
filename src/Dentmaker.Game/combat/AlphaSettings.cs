using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// How a bar fades as a whole. Speeds are steps per frame toward the target opacity; a speed of 0 or less
/// jumps straight to the target.
/// </summary>
[CopiedOnClone]
public sealed class AlphaSettings
{
    /// <summary>Opacity of a damaged bar at rest.</summary>
    public float defaultAlpha = 0.7f;

    /// <summary>Step toward 0 while the bar is hidden (off screen or too far).</summary>
    public float defaultFadeSpeed = 0.1f;

    /// <summary>Opacity of a full bar, and of a bar right after it is built.</summary>
    public float fullAplpha = 1f;

    public float fullFadeSpeed = 0.1f;

    /// <summary>Opacity of an empty bar.</summary>
    public float nullAlpha;

    public float nullFadeSpeed = 0.1f;

    public OnHit onHit = new();
}

/// <summary>How a bar lights up after its value changes.</summary>
[CopiedOnClone]
public sealed class OnHit
{
    /// <summary>Step from the on-hit opacity back to the resting one.</summary>
    public float fadeSpeed = 0.1f;

    /// <summary>Opacity while just hit.</summary>
    public float onHitAlpha = 1f;

    /// <summary>Seconds the on-hit opacity is held after each change of the value.</summary>
    public float duration = 1f;
}
