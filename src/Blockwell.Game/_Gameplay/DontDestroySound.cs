using Blockwell.Engine;

namespace Blockwell.Game;

/// Keeps its sound object alive across scene changes, one per name: the first object of a name lives for
/// the whole run, every later object of that name is destroyed as it is created.
public sealed class DontDestroySound : Component
{
    // For the whole run of the program, as the keep-one rule asks; locked, as hosts on other threads may make copies too.
    static readonly HashSet<string> loadedObjects = new();

    protected override void OnCreate()
    {
        bool first;
        lock (loadedObjects) first = loadedObjects.Add(Object.Name);
        if (!first)
        {
            // Off before its other components start, so a copy's sound never begins to play.
            Object.SetActive(false);
            Scene.Remove(Object);
            return;
        }
        Scene.Keep(Object);
    }

    /// The names kept so far (tests).
    internal static IReadOnlyCollection<string> LoadedObjects
    {
        get { lock (loadedObjects) return loadedObjects.ToArray(); }
    }

    /// Forgets every name, as a new program run would start (tests only; the game never clears it).
    internal static void ForgetAllForTests()
    {
        lock (loadedObjects) loadedObjects.Clear();
    }
}
