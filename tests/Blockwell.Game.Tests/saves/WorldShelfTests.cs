/*
 * Checks how WorldShelf turns free-text names into database files and finds them again. The tests
 * make worlds in a fixed order: PathFor picks a path, WorldStore.Open creates the file there under
 * the world's name, and closing the store leaves a file that Find, List and Delete work on. xUnit
 * builds a new instance for each test case, so each one starts with an empty folder of its own and
 * Dispose removes it.
 */
using System.Text.RegularExpressions;

namespace Blockwell.Game.Tests.saves;

/// Free-text world names and the files they are kept in.
public sealed class WorldShelfTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("/tmp/elsewhere")]
    [InlineData("a/b\\c")]
    [InlineData("~/.bashrc")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("nul\0byte")]
    [InlineData("--world")]
    [InlineData("名前のある世界")]
    [InlineData("CON")]
    [InlineData("   ")]
    [InlineData("a very long name that goes on and on past any sensible length for a file name")]
    public void A_name_never_leads_out_of_the_worlds_folder(string name)
    {
        var shelf = new WorldShelf(_dir.Path);
        var path = shelf.PathFor(name);
        // The parent must be the shelf's folder itself, so separators and dots in a name can
        // neither climb out of it nor make a subfolder.
        Assert.Equal(shelf.Folder, Path.GetDirectoryName(path));
        Assert.Matches(new Regex("^[a-z0-9]+(-[a-z0-9]+)*\\.db$"), Path.GetFileName(path));
        // The 48 characters include the ending: ".db" takes three, which leaves 45 for the part
        // before it.
        Assert.True(Path.GetFileName(path).Length <= 48);

        using var store = WorldStore.Open(path, WorldShelf.CleanName(name), out _)!;
        store.Close();
        Assert.Equal(new[] { path }, Directory.GetFiles(shelf.Folder, "*.db"));
        Assert.Equal(WorldShelf.CleanName(name), shelf.Find(name)!.Value.Name);
    }

    [Fact]
    public void Names_that_make_the_same_file_name_get_files_of_their_own_and_find_them_again()
    {
        var shelf = new WorldShelf(_dir.Path);
        var names = new[] { "My World", "my-world", "MY WORLD!", "my world" };
        var paths = new List<string>();
        foreach (var n in names)
        {
            var p = shelf.PathFor(n);
            using (var s = WorldStore.Open(p, WorldShelf.CleanName(n), out _)!) s.Close();
            paths.Add(p);
        }
        Assert.Equal(names.Length, paths.Distinct().Count());
        // Now that the files exist, PathFor must lead back to the path each name was given and not
        // hand out another free one.
        for (var i = 0; i < names.Length; i++) Assert.Equal(paths[i], shelf.PathFor(names[i]));
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), shelf.List().Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal));

        // Deleting one of the four look-alikes must leave the others in place, and a second delete
        // finds nothing and answers false.
        Assert.True(shelf.Delete("my-world"));
        Assert.False(File.Exists(paths[1]));
        Assert.Null(shelf.Find("my-world"));
        Assert.NotNull(shelf.Find("My World"));
        Assert.False(shelf.Delete("my-world"));
    }

    [Theory]
    [InlineData("  Castle   of\tstone ", "Castle of stone")]
    [InlineData("", WorldShelf.DefaultName)]
    [InlineData("\n\r\t", WorldShelf.DefaultName)]
    [InlineData("bell\a", "bell")]
    public void Names_are_cleaned_before_they_name_a_world(string typed, string kept) =>
        Assert.Equal(kept, WorldShelf.CleanName(typed));

    [Fact]
    public void A_fresh_name_is_one_no_world_has()
    {
        var shelf = new WorldShelf(_dir.Path);
        Assert.Equal("My world", shelf.FreshName());
        // With the plain name and number 2 both taken, the next free name carries 3.
        foreach (var n in new[] { "My world", "My world 2" })
            using (var s = WorldStore.Open(shelf.PathFor(n), n, out _)!) s.Close();
        Assert.Equal("My world 3", shelf.FreshName());
    }
}
