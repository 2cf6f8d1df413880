/*
 * Setup writes a throwaway content folder holding one generated scene, Big, and points ContentRoot
 * at it. Each run then builds that scene by name, and Cleanup deletes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Blockwell.Engine;

namespace Blockwell.Bench;

/// Reading and building a scene file of many objects, each with a component, values and a reference.
[MemoryDiagnoser]
public class SceneBuildBench
{
    string _root = "";

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        // The fresh GUID gives each Setup its own folder, so runs cannot collide.
        _root = Path.Combine(Path.GetTempPath(), "blockwell-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes.json"), "[\"Big\"]");
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < Objects; i++)
        {
            if (i > 0) sb.Append(",\n");
            // Two dollar signs make double braces the holes and leave single ones as JSON: object
            // 725 gets x 725 and yaw 725 % 360 = 5.
            sb.Append($$"""
                { "name": "O{{i}}", "tag": "T", "position": [{{i}}, 2, 3], "rotation": [0, {{i % 360}}, 0],
                  "components": [ { "type": "Camera", "fieldOfView": 70, "backgroundColor": "#87BDF5", "fogEnd": 90.5 } ],
                  "children": [ { "name": "Child", "scale": [2, 2, 2] } ] }
                """);
        }
        sb.Append("\n] }");
        File.WriteAllText(Path.Combine(_root, "scenes", "Big.json"), sb.ToString());
        ContentRoot.Path = _root;
    }

    /// <summary>
    /// Returning the root count keeps the build's result in use.
    /// </summary>
    [Benchmark]
    public int BuildScene() => Scenes.Build("Big").Roots.Count;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);
}
