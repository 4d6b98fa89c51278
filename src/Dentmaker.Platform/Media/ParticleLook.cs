using System.Numerics;

namespace Dentmaker.Platform;

/// <summary>How the window draws a particle burst; headless runs only count plays.</summary>
[CopiedOnClone]
public sealed class ParticleLook
{
    public Color Color = Color.White;
    public Color EndColor = Color.White.WithAlpha(0);
    public int Count = 20;
    public float Speed = 3f;
    public float Lifetime = 0.6f;
    public float Size = 0.08f;
    public float Gravity = -9.8f;
    public float Spread = 1f;
    /// <summary>Keep emitting for as long as the object lives (fire), instead of one burst.</summary>
    public bool Continuous;
    public float Rate = 40f;
}
