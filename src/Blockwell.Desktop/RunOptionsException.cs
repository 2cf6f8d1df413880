namespace Blockwell.Desktop;

/// A bad command line: the message is one line for stderr; the program exits with code 2.
public sealed class RunOptionsException : Exception
{
    public RunOptionsException(string message) : base(message) { }
}
