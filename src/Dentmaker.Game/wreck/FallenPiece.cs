using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>A part that came off a car: tells its wreck when it lands or bounces hard enough to be heard and seen.</summary>
public sealed class FallenPiece : Component
{
    /// <summary>Slower than this, a touch is the part settling, not a landing.</summary>
    public const float LandingSpeed = 1.2f;

    /// <summary>Landings told of, at most: a part rattling to rest is one landing and a bounce or two.</summary>
    public const int MaxLandings = 3;

    public CarWreck? Wreck;
    public LooseKind Kind;
    private int _landings;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Wreck == null || _landings >= MaxLandings) return;
        var speed = collision.RelativeVelocity.Length();
        if (speed < LandingSpeed) return;
        _landings++;
        var point = collision.Point == default ? Transform.Position : collision.Point;
        Wreck.Landed(Kind, point, speed);
    }
}
