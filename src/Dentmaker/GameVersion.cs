using System.Reflection;

namespace Dentmaker;

/// <summary>The version this build carries: the informational version, with the commit when the build knew it.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>What --version prints and the log starts with.</summary>
    public static string Banner => $"Dentmaker {Text}";
}
