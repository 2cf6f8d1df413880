namespace Blockwell.Engine;

/// A fault in a content file: one message naming the file, the object path and the field.
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string where, string problem)
        : base(string.IsNullOrEmpty(where) ? $"{file}: {problem}" : $"{file}: {where}: {problem}")
    {
        File = file; Where = where; Problem = problem;
    }

    /// The file as named in messages ("content/scenes/Game.json").
    public string File { get; }
    /// The object path and field ("World/World.chunkSize"), or empty.
    public string Where { get; }
    /// What is wrong.
    public string Problem { get; }
}
