using Blockwell.Tools.SoundMaker;

// Makes the game's sounds into content/sounds/ (or the folder given as the first argument). Run by hand:
//   dotnet run --project tools/SoundMaker [-- out-folder]
string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "content", "sounds");
Directory.CreateDirectory(outDir);
var sounds = new (string Name, int Rate, float[] Samples)[]
{
    ("click", 22050, Sounds.Click(22050)),
    ("wind", 11025, Sounds.Wind(11025, 5f)),   // low sounds only: a low rate keeps the file small
};
foreach (var (name, rate, samples) in sounds)
{
    var path = Path.Combine(outDir, name + ".wav");
    Wav.Write(path, samples, rate);
    Console.WriteLine($"{path} {samples.Length / (float)rate:0.###} s at {rate} Hz");
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Blockwell.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
