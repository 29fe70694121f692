using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Graphics;

/// <summary>
/// Blend-shape bake of a 10k-vertex mesh with 90 shapes while the weights change: the engine's sparse bake, as an
/// absolute figure. The dense bake stays beside it for scale only; it is no baseline (it walks every vertex of
/// sparse shapes and leaves the normals out), so no ratio is drawn from it.
/// </summary>
[MemoryDiagnoser]
public class BlendShapeBakeBenchmark
{
    private Mesh _mesh = null!;
    private float[] _weights = [];
    private Vector3[][] _dense = [];
    private Vector3[] _pos = [], _nrm = [], _base = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = DemoMeshes.SkinnedSphere(rings: 99, segments: 100, shapes: 90);
        int n = _mesh.VertexCount;
        _weights = new float[_mesh.BlendShapeCount];
        _pos = new Vector3[n];
        _nrm = new Vector3[n];
        _base = _mesh.Vertices;
        _dense = new Vector3[_mesh.BlendShapeCount][];
        for (int s = 0; s < _dense.Length; s++)
        {
            _dense[s] = new Vector3[n];
            _mesh.GetBlendShapeFrameVertices(s, 0, _dense[s], null, null);
        }
    }

    private void NextWeights()
    {
        _frame++;
        for (int s = 0; s < _weights.Length; s++)
            _weights[s] = 50f + 50f * MathF.Sin(_frame * 0.1f + s);
    }

    [Benchmark]
    public Vector3 DenseBake()
    {
        NextWeights();
        _base.AsSpan().CopyTo(_pos);
        for (int s = 0; s < _dense.Length; s++)
        {
            float k = _weights[s] / 100f;
            Vector3[] d = _dense[s];
            for (int i = 0; i < d.Length; i++)
                _pos[i] += d[i] * k;
        }

        return _pos[0];
    }

    [Benchmark]
    public Vector3 EngineBake()
    {
        NextWeights();
        MeshDeformer.ApplyBlendShapes(_mesh, _weights, _pos, _nrm);
        return _pos[0];
    }
}
