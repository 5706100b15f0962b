using System.Numerics;
using BenchmarkDotNet.Attributes;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;

namespace Empinada.Benchmarks;

/// <summary>The small maths every bike runs several times per physics step.</summary>
[MemoryDiagnoser]
public class MathKernels
{
    private readonly Curve _curve = new(new Keyframe(0, 30, 0, -0.2f), new Keyframe(40, 12, -0.1f, -0.1f), new Keyframe(90, 4, 0, 0));
    private Quaternion _q = Quat.Euler(12, 250, 7);
    private World _world = null!;
    private Transform _leaf = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1 });
        var t = _world.CreateObject("root").Transform;
        for (int i = 0; i < 6; i++)
            t = t.SceneObject.CreateChild($"n{i}", new Vector3(0, 0.1f, 0.2f)).Transform;
        _leaf = t;
    }

    [Benchmark]
    public float CurveEvaluate() => _curve.Evaluate(55f);

    [Benchmark]
    public Vector3 EulerReadBack() => Quat.ToEuler(_q);

    [Benchmark]
    public float AngleBetween() => Quat.Angle(_q, Quaternion.Identity);

    /// <summary>Moving a root and reading a leaf six levels down: the dirty-flag path of the transform hierarchy.</summary>
    [Benchmark]
    public Vector3 DeepWorldPosition()
    {
        _leaf.Root.LocalPosition += new Vector3(0.001f, 0, 0);
        return _leaf.Position;
    }
}
