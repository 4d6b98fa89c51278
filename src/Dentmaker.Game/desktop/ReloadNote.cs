using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// RELOAD builds the yard afresh from the save file, which looks like nothing happened: the scene that comes up after
/// the player asked for it says so for a moment.
/// </summary>
public sealed class ReloadNote : Component
{
    public const float ShowSeconds = 2.5f;
    public const float FadeSeconds = 0.5f;

    public GameObject? note;
    public CanvasGroup? group;

    private double _age = -1;

    /// <summary>Left with the host by the RELOAD button for the scene it asks for.</summary>
    public sealed class Asked;

    public static void Ask(Platform.Scene scene) => scene.Services.Set(new Asked());

    public bool Showing => note is { ActiveSelf: true };

    protected override void Start()
    {
        var asked = Scene.Services.Extras.Remove(typeof(Asked));
        note?.SetActive(asked);
        _age = asked ? 0 : -1;
    }

    protected override void Update()
    {
        if (_age < 0) return;
        _age += Scene.Time.UnscaledDeltaTime;
        if (group != null) group.Alpha = (float)Math.Clamp((ShowSeconds + FadeSeconds - _age) / FadeSeconds, 0, 1);
        if (_age < ShowSeconds + FadeSeconds) return;
        note?.SetActive(false);
        _age = -1;
    }
}
