// Placeholder entry point until the command line lands; replaced by the real Program.
namespace Blockwell.Desktop;

static class Program
{
    static int Main() => 0;
}
