using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>The run's settings as the game sees them: the host's, or the defaults when it has none (tests, tools).</summary>
public static class DesktopSettings
{
    public static GameSettings Of(Platform.Scene scene)
    {
        var s = scene.Services.Get<GameSettings>();
        if (s != null) return s;
        s = new GameSettings();
        scene.Services.Set(s);
        return s;
    }

    /// <summary>Has the settings file write any change, when the host has one; the file alone writes them.</summary>
    public static void Persist(Platform.Scene scene) => scene.Services.Get<SettingsFile>()?.Persist();
}
