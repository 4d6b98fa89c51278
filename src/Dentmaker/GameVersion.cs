using System.Reflection;

namespace Dentmaker;

/// <summary>The version this build carries: the informational version, with the commit when the build knew it.</summary>
public static class GameVersion
{
    public static string Text { get; } = Informational()
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    // Read from the attribute's record rather than an attribute object, which a native build makes slowly at start-up.
    private static string? Informational()
    {
        foreach (var a in typeof(GameVersion).Assembly.CustomAttributes)
            if (a.AttributeType == typeof(AssemblyInformationalVersionAttribute) && a.ConstructorArguments is [{ Value: string text }])
                return text;
        return null;
    }

    /// <summary>What --version prints and the log starts with.</summary>
    public static string Banner => $"Dentmaker {Text}";
}
