/*
 * Lets scene tests see which hooks ran, in what order and on which thread the component was built.
 * The records and the update callback are static, so they outlive a scene and must be cleared
 * between tests.
 */
using System.Collections.Concurrent;

namespace Blockwell.Engine.Tests.SceneFlow.Fixtures;

/// Records its hooks (with the active scene for late hooks) and the thread that constructed it.
public sealed class SceneProbe : Component
{
    public static readonly List<string> Calls = new();
    public static readonly ConcurrentDictionary<string, int> BuiltOnThread = new();
    public static Action<SceneProbe>? OnUpdateDo;

    public string id = "";

    /// <summary>
    /// Taken here because OnCreate may run on another thread; id is still empty now, so OnCreate
    /// files it.
    /// </summary>
    public SceneProbe() => ThreadId = Environment.CurrentManagedThreadId;

    int ThreadId { get; }

    protected override void OnCreate()
    {
        BuiltOnThread[id] = ThreadId;
        Calls.Add(id + ".create");
    }

    protected override void OnUpdate() => OnUpdateDo?.Invoke(this);
    protected override void OnLateUpdate() => Calls.Add($"{id}.late:{Scenes.ActiveName}");
    protected override void OnRemove() => Calls.Add(id + ".remove");
}
