namespace Blockwell.Desktop.Window;

/// Where the screenshot key saves: the user's pictures folder, named by date and time.
public static class PicturesFolder
{
    /// The pictures folder: XDG_PICTURES_DIR (from the environment or user-dirs.dirs), the system's own, else ~/Pictures.
    public static string Resolve(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fromEnv = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Expand(fromEnv, home);
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config)) config = Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(dirs))
        {
            foreach (var raw in File.ReadLines(dirs))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.Length > 0) return Expand(value, home);
            }
        }
        if (!OperatingSystem.IsLinux())
        {
            var sys = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(sys)) return sys;
        }
        return Path.Combine(home, "Pictures");
    }

    static string Expand(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..]
        : value.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(home, value[2..])
        : value;

    /// A new file in folder named "Blockwell " and the time, with a number added if that name is taken.
    public static string NewScreenshotPath(string folder, DateTime now)
    {
        var stem = "Blockwell " + now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem} ({i}).png");
        return path;
    }
}
