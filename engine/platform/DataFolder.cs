namespace TrayRunner.Engine;

/// <summary>Finds the folder that holds the player's progress.</summary>
public static class DataFolder
{
    /// <summary>The environment variable that overrides the data folder.</summary>
    public const string EnvironmentVariable = "TRAYRUNNER_DATA";

    /// <summary>The folder name used under the platform's per-user data folder.</summary>
    public const string AppFolderName = "trayrunner";

    /// <summary>
    /// The data folder: <paramref name="cliOverride"/> (from <c>--data-dir</c>) when given; else
    /// <c>TRAYRUNNER_DATA</c>; else <c>$XDG_DATA_HOME/trayrunner</c>; else the platform's local application
    /// data folder plus <c>trayrunner</c>. <paramref name="getEnv"/> reads an environment variable (null when unset),
    /// so tests never see the real environment.
    /// </summary>
    public static string Resolve(string? cliOverride, Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        if (!string.IsNullOrWhiteSpace(cliOverride))
            return cliOverride;

        string? fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
            return fromEnv;

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);

        string local = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // With no home at all (a bare container), a folder beside the working directory still lets the game save.
        return Path.Combine(string.IsNullOrEmpty(local) ? Environment.CurrentDirectory : local, AppFolderName);
    }
}
