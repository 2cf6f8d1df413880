// Placeholder entry point until the command line lands; replaced by the real Program.
namespace Blockwell.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--measure-draw") return Window.DrawBenchmarkRunner.Run(args.AsSpan(1));
        return 0;
    }
}
