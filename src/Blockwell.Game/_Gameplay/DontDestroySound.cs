using Blockwell.Engine;

namespace Blockwell.Game;

/// Keeps its sound object alive across scene changes, one per name: the first object of a name lives for
/// the whole run, every later object of that name is destroyed as it is created.
public sealed class DontDestroySound : Component
{
    static readonly HashSet<string> loadedObjects = new();

    protected override void OnCreate()
    {
        if (loadedObjects.Contains(Object.Name))
        {
            // Off before its other components start, so a copy's sound never begins to play.
            Object.SetActive(false);
            Scene.Remove(Object);
            return;
        }
        loadedObjects.Add(Object.Name);
        Scene.Keep(Object);
    }

    /// The names kept so far (tests).
    internal static IReadOnlyCollection<string> LoadedObjects => loadedObjects;

    /// Forgets every name, as a new program run would start (tests only; the game never clears it).
    internal static void ForgetAllForTests() => loadedObjects.Clear();
}
