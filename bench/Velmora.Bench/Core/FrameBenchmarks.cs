/*
 * Sets up one runtime with the busy scene, then times two things in it: a tick of everything, and
 * copying a detached template tree. Setup runs once, and both benchmarks use the runtime it
 * builds. Copies collect in a list that DropCopies destroys after each iteration, so destruction
 * stays out of the measured time.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

namespace Velmora.Bench.Core;

/// <summary>
/// One frame of a busy scene: 2,000 nodes, 500 of them with an updating component, 200 running routines and
/// 200 running tweens; and instantiating a 200-node template.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBenchmarks
{
    Runtime runtime = null!;
    Node template = null!;
    readonly List<Node> copies = new();

    sealed class Spinner : Component
    {
        protected override void Update(float dt)
        {
            var p = Node.LocalPosition;
            Node.LocalPosition = new Vector3(p.X, p.Y + dt * 0.001f, p.Z);
        }
    }

    sealed class Ticker : Component
    {
        public IEnumerator Run()
        {
            while (true) yield return new WaitForSeconds(0.05f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { AssetsDirectory = Path.GetTempPath(), DataDirectory = Path.GetTempPath(), QuietLog = true });
        var roots = new List<Node>();
        for (int i = 0; i < 40; i++) roots.Add(new Node($"Group{i}"));
        // Nodes go round the 40 roots, giving each 49 children (1,960 / 40).
        for (int i = 0; i < 2000 - 40; i++)
        {
            var n = new Node($"Node{i}");
            n.SetParent(roots[i % roots.Count]);
            if (i < 500) n.AddComponent<Spinner>();
            if (i >= 500 && i < 700) n.AddComponent<Ticker>().StartCoroutine(n.GetComponent<Ticker>()!.Run());
        }
        for (int i = 0; i < 200; i++)
        {
            // i / 40 runs from 0 to 4, so the targets are children 20 to 24 of each root: nodes
            // 800 to 999, which carry neither Spinner nor Ticker.
            var target = roots[i % roots.Count].GetChild(i / roots.Count + 20);
            Tweens.MoveLocal(target, new Vector3(i, 1, 0), 1e6f).SetEase(Ease.InOutSine);
        }

        template = Node.CreateDetached("Template", runtime);
        var parents = new List<Node> { template };
        for (int i = 1; i < 200; i++)
        {
            var child = Node.CreateDetached($"Part{i}", runtime);
            child.LocalPosition = new Vector3(i, 0, 0);
            // Four children to a parent: parts 1 to 4 hang from the template, 5 to 8 from part 1.
            // This relies on part i being stored at parents[i].
            parents[(i - 1) / 4].AddChildDetached(child);
            parents.Add(child);
            if (i % 3 == 0) child.AttachInert(new Spinner());
        }
        runtime.Tick(Runtime.FixedStep);
    }

    [Benchmark]
    public void Frame() => runtime.Tick(Runtime.FixedStep);

    [Benchmark]
    public Node Instantiate200NodeTemplate()
    {
        var copy = Node.Instantiate(template);
        copies.Add(copy);
        return copy;
    }

    [IterationCleanup(Target = nameof(Instantiate200NodeTemplate))]
    public void DropCopies()
    {
        foreach (var c in copies) Node.DestroyImmediate(c);
        copies.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
