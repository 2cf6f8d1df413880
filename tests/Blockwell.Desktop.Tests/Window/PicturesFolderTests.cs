/*
 * Checks how PicturesFolder picks the player's picture directory and how it names new screenshots,
 * using a throwaway home directory. The constructor makes that home with its .config folder, and
 * Dispose removes it; xUnit builds a new instance per case, so a user-dirs file from one case is
 * not seen by the next.
 */
using Blockwell.Desktop.Window;

namespace Blockwell.Desktop.Tests.Window;

public sealed class PicturesFolderTests : IDisposable
{
    readonly string _home = Path.Combine(Path.GetTempPath(), "blockwell-home-" + Guid.NewGuid().ToString("N"));

    public PicturesFolderTests() => Directory.CreateDirectory(Path.Combine(_home, ".config"));
    public void Dispose() => Directory.Delete(_home, true);

    [Theory]
    [InlineData(null, null, "Pictures")]
    [InlineData("$HOME/Bilder", null, "Bilder")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Images\"", "Images")]
    [InlineData(null, "# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Fotos\"", "Fotos")]
    public void Pictures_folder_follows_the_user_dirs(string? envValue, string? userDirs, string expected)
    {
        if (userDirs != null) File.WriteAllText(Path.Combine(_home, ".config", "user-dirs.dirs"), userDirs);
        var env = new Dictionary<string, string?> { ["HOME"] = _home, ["XDG_PICTURES_DIR"] = envValue };
        // The lookup stands in for the process environment; a key missing from the dictionary
        // reads as null, like an unset variable.
        Assert.Equal(Path.Combine(_home, expected), PicturesFolder.Resolve(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Screenshot_names_carry_date_and_time_and_never_overwrite()
    {
        var when = new DateTime(2026, 3, 4, 5, 6, 7);
        var first = PicturesFolder.NewScreenshotPath(_home, when);
        Assert.Equal(Path.Combine(_home, "Blockwell 2026-03-04 05-06-07.png"), first);
        // An empty file is enough to make the name taken, so the same instant yields "(2)".
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(_home, "Blockwell 2026-03-04 05-06-07 (2).png"), PicturesFolder.NewScreenshotPath(_home, when));
    }
}
