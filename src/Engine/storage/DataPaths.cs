namespace MonsterTruck.Engine.Storage;

/// <summary>
/// The folder that holds the player's own files: the settings file and screenshots.
/// <c>MONSTERTRUCK_DATA_DIR</c> moves the whole folder (tests, portable installs); otherwise it is
/// <c>$XDG_DATA_HOME/MonsterTruck</c>, otherwise <c>~/.local/share/MonsterTruck</c>.
/// Without a home folder (HOME unset or relative, and none in the user database) saves go to
/// <c>data</c> beside the executable: an absolute folder, the same at every start, never one
/// relative to wherever the game was started. The folder is created on the first write, never
/// just by reading.
/// </summary>
public static class DataPaths
{
    public const string OverrideVariable = "MONSTERTRUCK_DATA_DIR";
    public const string FolderName = "MonsterTruck";

    /// <summary>Resolved on every read, so a variable set at start-up (or by a test) takes effect.</summary>
    public static string DataDirectory => Resolve(Environment.GetEnvironmentVariable,
        () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), AppContext.BaseDirectory);

    private static bool toldNoHome;

    internal static string Resolve(Func<string, string?> env, Func<string> userProfile, string programFolder)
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
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            home = userProfile(); // "" when the account has no existing home folder
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home))
            return Path.Combine(home, ".local", "share", FolderName);

        string beside = Path.Combine(Path.GetFullPath(programFolder), "data");
        if (!toldNoHome)
        {
            toldNoHome = true;
            Core.Log.Warning($"saves: there is no home folder (HOME is not set); keeping saves in {beside}. Set {OverrideVariable} to choose the folder");
        }
        return beside;
    }
}
