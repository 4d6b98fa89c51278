namespace Dentmaker.Platform;

/// <summary>The player's home folder, only when it is absolute and exists: a missing one must never turn into a relative path.</summary>
public static class HomeFolder
{
    public static string? Find(out string? problem)
    {
        problem = null;
        // HOME as given; only when it is unset does the account's entry stand in for it.
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            problem = string.IsNullOrEmpty(home) ? "no home folder is set (HOME is empty)" : $"the home folder '{home}' is not an absolute path";
            return null;
        }
        if (!Directory.Exists(home))
        {
            problem = $"the home folder '{home}' does not exist";
            return null;
        }
        return home;
    }
}
