/*
 * Runs one table of named drawing functions in one of two ways. With a sheet path it lays all the
 * images out in rows on a single page, saves that and returns. Otherwise it draws each entry and
 * saves it as a PNG of its own, named after the entry. Both ways go through the table in order, so
 * a new entry shows up in each without further work.
 */
using Blockwell.Tools.UiArt;

// Draws the UI art into content/ui/ (or the folder given as the first argument). Run by hand:
//   dotnet run --project tools/UiArt [-- out-folder]
//   dotnet run --project tools/UiArt -- --sheet sheet.png   (all art on one page, to look at)
// Art is drawn at twice its size in canvas units; sliced images list their border in README.md.
string? sheet = args.Length > 1 && args[0] == "--sheet" ? args[1] : null;
// In sheet mode the first argument is the switch and not a folder, and outDir goes unused.
string outDir = sheet == null && args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "content", "ui");

// Holds functions, so nothing is drawn until a loop below calls them. A method with optional
// parameters needs a lambda, as it does not convert to Func<Raster> by itself.
var art = new (string Name, Func<Raster> Draw)[]
{
    ("panel", () => Panels.Panel(Rgba.Hex("#2A3242", 0.94f), Rgba.Hex("#1A202C", 0.94f), Rgba.Hex("#FFFFFF", 0.10f))),
    ("panel_light", () => Panels.Panel(Rgba.Hex("#FBFBF8"), Rgba.Hex("#E9ECEF"), Rgba.Hex("#FFFFFF", 0.8f))),
    ("button_green", () => Panels.Button(Rgba.Hex("#43A047"))),
    ("button_blue", () => Panels.Button(Rgba.Hex("#1E88E5"))),
    ("button_orange", () => Panels.Button(Rgba.Hex("#FB8C00"))),
    ("button_red", () => Panels.Button(Rgba.Hex("#E53935"))),
    ("button_gray", () => Panels.Button(Rgba.Hex("#78909C"))),
    ("button_round", () => Panels.Rounded(Rgba.Hex("#1A202C", 0.55f), 160, 160, 79, Rgba.Hex("#FFFFFF", 0.85f), 6)),
    ("bar_back", () => Panels.Rounded(Rgba.Hex("#10141C", 0.75f), 96, 48, 22, Rgba.Hex("#FFFFFF", 0.6f), 3)),
    ("bar_fill", () => Panels.Rounded(Rgba.Hex("#FFFFFF"), 96, 48, 22)),
    ("input_field", () => Panels.Rounded(Rgba.Hex("#FFFFFF"), 96, 96, 20, Rgba.Hex("#9AA5B1"), 4)),
    ("marker_selected", () => Panels.Frame(Rgba.Hex("#FFD54F"), 96, 28, 8)),
    ("progress_ring", () => Panels.ProgressRing()),
    ("white", Panels.White),
    ("joystick_base", () => Sprites.JoystickBase()),
    ("joystick_knob", () => Sprites.JoystickKnob()),
    ("crosshair", () => Sprites.Crosshair()),
    ("crack", () => Sprites.Crack(3)),
    ("crack_0", () => Sprites.Crack(0)),
    ("crack_1", () => Sprites.Crack(1)),
    ("crack_2", () => Sprites.Crack(2)),
    ("crack_3", () => Sprites.Crack(3)),
    ("flag_0", () => Sprites.Flag(Rgba.Hex("#1565C0"), Rgba.Hex("#FDD835"), Rgba.Hex("#1565C0"), vertical: true)),
    ("flag_1", () => Sprites.Flag(Rgba.Hex("#2E7D32"), Rgba.Hex("#FAFAFA"), Rgba.Hex("#2E7D32"), vertical: false)),
    ("flag_2", () => Sprites.Flag(Rgba.Hex("#00897B"), Rgba.Hex("#FFB300"), Rgba.Hex("#5D4037"), vertical: true)),
    ("flag_3", () => Sprites.Flag(Rgba.Hex("#6A1B9A"), Rgba.Hex("#FDD835"), Rgba.Hex("#6A1B9A"), vertical: false)),
    ("icon_lock", Icons.Lock),
    ("icon_coin", Icons.Coin),
    ("icon_fly", Icons.Fly),
    ("icon_walk", Icons.Walk),
    ("icon_up", Icons.Up),
    ("icon_down", Icons.Down),
    ("icon_jump", Icons.Jump),
    ("icon_pause", Icons.Pause),
    ("icon_play", Icons.Play),
    ("icon_home", Icons.Home),
    ("icon_restart", Icons.Restart),
    ("icon_video", Icons.Video),
    ("icon_settings", Icons.Settings),
    ("icon_close", Icons.Close),
    ("icon_check", Icons.Check),
    ("icon_back", Icons.Back),
    ("icon_next", Icons.Next),
    ("icon_dig", Icons.Dig),
    ("icon_place", Icons.Place),
    ("icon_hand", Icons.Hand),
    ("icon_star", Icons.Star),
    ("icon_sound_on", () => Icons.Sound(true)),
    ("icon_sound_off", () => Icons.Sound(false)),
};

if (sheet != null)
{
    var page = new Raster(1600, 1400);
    // A constant distance of -1 gives full cover at every pixel. The two-colour check of 32 px
    // squares lets transparent parts and edges be judged against both colours.
    page.Fill((x, y) => -1f, (x, y) => ((int)(x / 32) + (int)(y / 32)) % 2 == 0 ? Rgba.Hex("#6E8CA8") : Rgba.Hex("#8FB06A"));
    int px = 8, py = 8, rowH = 0;
    foreach (var (_, draw) in art)
    {
        var image = draw();
        // Enlarges the tiny art enough to see: the 8 px white square becomes 64 px and the 16 px
        // cracks 128 px.
        int scale = image.Width <= 16 ? 8 : 1;
        // Wraps before drawing when the image would cross the right edge: at px = 1480 a 128 px
        // icon would end at 1608, past 1600. The next row starts below the tallest image of this
        // one. Nothing checks the height, and Blit skips pixels off the page, so a much longer
        // table needs a taller page.
        if (px + image.Width * scale > page.Width) { px = 8; py += rowH + 8; rowH = 0; }
        page.Blit(image, px, py, scale);
        px += image.Width * scale + 8;
        rowH = Math.Max(rowH, image.Height * scale);
    }
    page.SavePng(sheet);
    Console.WriteLine(sheet);
    return;
}

foreach (var (name, draw) in art)
{
    var path = Path.Combine(outDir, name + ".png");
    var image = draw();
    // SavePng creates the folder if it is missing and replaces an existing file.
    image.SavePng(path);
    Console.WriteLine($"{path} {image.Width}x{image.Height}");
}

// Climbs from the program's own folder, not the working directory, to the nearest parent holding
// the solution file, so the tool can be started from anywhere. Past the drive's root Parent is
// null, and the search falls back to the current directory.
static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Blockwell.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
