namespace MonsterTruck.Engine.Storage;

/// <summary>
/// The folder that holds the player's own files: the settings file and screenshots.
/// <c>MONSTERTRUCK_DATA_DIR</c> moves the whole folder (tests, portable installs); otherwise it is
/// <c>$XDG_DATA_HOME/MonsterTruck</c>, otherwise <c>~/.local/share/MonsterTruck</c>.
/// The folder is created on the first write, never just by reading.
/// </summary>
public static class DataPaths
{
    public const string OverrideVariable = "MONSTERTRUCK_DATA_DIR";
    public const string FolderName = "MonsterTruck";

    /// <summary>Resolved on every read, so a variable set at start-up (or by a test) takes effect.</summary>
    public static string DataDirectory => Resolve(Environment.GetEnvironmentVariable);

    internal static string Resolve(Func<string, string?> env)
    {
        string? overridden = env(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
            return Path.GetFullPath(overridden);

        // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName);

        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);

        string? home = env("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
