namespace Dentmaker.Platform;

/// <summary>
/// How far a scene has come. A built scene passes through these once, in this order, in its first frame;
/// what runs in each phase is declared by the components and the builder, never by the order of lines.
/// </summary>
public enum ScenePhase
{
    /// <summary>The builder runs and, once the whole scene exists, every active component wakes.</summary>
    Creation,

    /// <summary>The first frame's start pass: every component starts, those marked <see cref="StartsAfterAttribute"/> after the types they name.</summary>
    Start,

    /// <summary>The actions the builder bound with <see cref="Scene.AtStartOfPlay"/> run, in the order they were bound.</summary>
    StartOfPlay,

    /// <summary>Components that overrode <see cref="Component.OnFirstFrame"/> see the play as it starts.</summary>
    FirstFrame,

    /// <summary>Every frame after: input, physics, updates, timers.</summary>
    Running,
}

/// <summary>
/// Starts a component only after the components of <see cref="Other"/> that start in the same pass, so a
/// component whose start reads another's started state does not hang on the order it was created in.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class StartsAfterAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}
