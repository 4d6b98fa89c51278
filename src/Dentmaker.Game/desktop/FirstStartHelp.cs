using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The first start's one line of help. It fades once the player has thrown three times and never comes back: that
/// is kept in the settings, never in the save file. Bot and headless runs neither show it nor mark it done.
/// </summary>
public sealed class FirstStartHelp : Component
{
    public const int ThrowsToLearn = 3;
    public const float FadeSeconds = 0.8f;

    public GameObject? line;
    public CanvasGroup? group;

    private GameSettings _settings = null!;
    private int _throws;
    private float _fade = -1f;
    private Action<ItemLaunched>? _onLaunch;

    public bool Showing => line is { ActiveSelf: true };

    protected override void Start()
    {
        _settings = DesktopSettings.Of(Scene);
        var scripted = Scene.Services.Get<GameOptions>() is { Autoplay: true } or { Headless: true };
        if (_settings.FirstHelpDone || scripted)
        {
            line?.SetActive(false);
            Enabled = false;
            return;
        }
        line?.SetActive(true);
        _onLaunch = _ => Thrown();
        GameEvents.Of(Scene).ItemLaunched += _onLaunch;
    }

    private void Thrown()
    {
        if (++_throws < ThrowsToLearn || _fade >= 0f) return;
        _fade = 0f;
        _settings.FirstHelpDone = true;
        Scene.Services.Get<SettingsFile>()?.Persist();
    }

    protected override void Update()
    {
        if (_fade < 0f) return;
        _fade += Scene.Time.UnscaledDeltaTime;
        if (group != null) group.Alpha = Math.Max(0f, 1f - _fade / FadeSeconds);
        if (_fade < FadeSeconds) return;
        line?.SetActive(false);
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_onLaunch != null) GameEvents.Of(Scene).ItemLaunched -= _onLaunch;
    }
}
