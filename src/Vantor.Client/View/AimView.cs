using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// Ground overlays while a button is dragged to aim: the reach ring round the hero, the shape that
/// will be hit (circle at the point, strip or sector along the direction) and a mark on the chosen unit.
/// Meshes are rebuilt only when the ability or its reach changes.
/// </summary>
public sealed class AimView
{
    public const float Lift = 0.12f;
    public static readonly int Radius = Names.Id("radius"), Length = Names.Id("length"), Width = Names.Id("width"),
        Angle = Names.Id("angle"), Distance = Names.Id("distance");

    private static readonly Color32 Line = MeshBuilder.Col(1f, 0.93f, 0.55f, 0.85f);
    private static readonly Color32 Fill = MeshBuilder.Col(1f, 0.9f, 0.45f, 0.22f);
    /// <summary>A dark band just inside every bright line, so the outline reads on pale sand as on dark grass.</summary>
    private static readonly Color32 Halo = MeshBuilder.Col(0.06f, 0.05f, 0.03f, 0.55f);
    private const float HaloWidth = 0.06f;

    private readonly Node _ring, _shape, _mark;
    private readonly Action<Mesh>? _release;
    private Mesh? _ringMesh, _shapeMesh;
    private readonly Mesh _markMesh;
    private float _ringR = -1f;
    private AbilityInstance? _shapeFor;
    private ValueSet? _shapeValues;
    private bool _atPoint;
    private byte _targeting;

    public Node RingNode => _ring;
    public Node ShapeNode => _shape;
    public Node MarkNode => _mark;
    public float RingRadius => _ringR;
    public Mesh? ShapeMesh => _shapeMesh;
    public int RingBuilds { get; private set; }

    public AimView(Node parent, Action<Mesh>? release = null)
    {
        _release = release;
        var mat = new Material(Material.Aim);
        _ring = new Node("AimRange", parent) { Material = mat };
        _shape = new Node("AimShape", parent) { Material = mat };
        _mark = new Node("AimMark", parent) { Material = mat };
        var b = new MeshBuilder();
        Disc(b, 0.55f, Fill, 0, 360, 40);
        Outline(b, 0.55f, 0.07f, 0, 360, 56);
        _markMesh = b.Build("mark");
        _mark.Mesh = _markMesh;
        Hide();
    }

    public void Hide()
    {
        _ring.SetActive(false);
        _shape.SetActive(false);
        _mark.SetActive(false);
    }

    /// <summary>An ability value in metres (values are centimetres in millionths).</summary>
    public static float M(AbilityInstance a, int name) => Abilities.Value(a, name) / 1_000_000f * 0.01f;

    public void Show(AbilityInstance a, Vector3 hero, Vector3 aim, Vector3 dir, float reachM, bool dragging, Vector3? target)
    {
        Vector3 up = new(0, Lift, 0);
        _ring.SetActive(reachM > 0);
        if (reachM > 0)
        {
            if (_ringR < 0 || MathF.Abs(reachM - _ringR) > 1e-6f * MathF.Max(MathF.Abs(_ringR), 1e-6f))
            {
                var b = new MeshBuilder();
                Outline(b, reachM, 0.08f, 0, 360, 72);
                Swap(ref _ringMesh, b.Build("range"));
                _ring.Mesh = _ringMesh;
                _ringR = reachM;
                RingBuilds++;
            }
            _ring.LocalPosition = hero + up;
        }
        // New values (a rank change, or a pooled item ability given to another item) change the shape too.
        if (!ReferenceEquals(a, _shapeFor) || !ReferenceEquals(a.Values, _shapeValues)) BuildShape(a, reachM);
        bool on = dragging && _shapeMesh != null && _targeting != Targeting.Unit;
        _shape.SetActive(on);
        if (on)
        {
            _shape.LocalPosition = (_atPoint ? aim : hero) + up;
            if (_atPoint || dir.LengthSquared() < 1e-10f) _shape.LocalRotation = Quaternion.Identity;
            else _shape.LookAlong(dir, Vector3.UnitY);
        }
        _mark.SetActive(target.HasValue);
        if (target.HasValue) _mark.LocalPosition = target.Value + up;
    }

    private void Swap(ref Mesh? slot, Mesh? next)
    {
        if (slot != null) _release?.Invoke(slot);
        slot = next;
    }

    public void BuildShape(AbilityInstance a, float reachM)
    {
        _shapeFor = a;
        _shapeValues = a.Values;
        _targeting = a.Def.Targeting;
        float r = M(a, Radius), len = M(a, Length), w = M(a, Width), g = Abilities.Value(a, Angle) / 1_000_000f, d = M(a, Distance);
        _atPoint = _targeting == Targeting.Point;
        var b = new MeshBuilder();
        if (_targeting == Targeting.Point)
        {
            if (r <= 0) r = 0.5f;
            Disc(b, r, Fill, 0, 360, 40);
            Outline(b, r, 0.07f, 0, 360, 56);
        }
        else if (_targeting == Targeting.Direction)
        {
            if (len > 0 && w > 0) Strip(b, len, w);
            else if (g > 0 && r > 0)
            {
                Disc(b, r, Fill, -g / 2, g / 2, 24);
                Outline(b, r, 0.07f, -g / 2, g / 2, 24);
            }
            else if (d > 0) Strip(b, d, 0.3f);
            else Strip(b, reachM > 0 ? reachM : 8f, 1.2f);
        }
        Swap(ref _shapeMesh, b.Empty ? null : b.Build("shape"));
        _shape.Mesh = _shapeMesh;
    }

    private static Vector3 P(float deg, float r)
    {
        float t = deg * MathF.PI / 180f;
        return new Vector3(r * MathF.Sin(t), 0, r * MathF.Cos(t));
    }

    private static float Step(float from, float to, int i, int seg) => from + (to - from) * Math.Clamp(i / (float)seg, 0f, 1f);

    public static void Disc(MeshBuilder b, float r, Color32 col, float from, float to, int seg)
    {
        for (int i = 0; i < seg; i++)
            b.Tri(Vector3.Zero, P(Step(from, to, i, seg), r), P(Step(from, to, i + 1, seg), r), col);
    }

    public static void Ring(MeshBuilder b, float r, float w, Color32 col, float from, float to, int seg)
    {
        for (int i = 0; i < seg; i++)
        {
            float t0 = Step(from, to, i, seg), t1 = Step(from, to, i + 1, seg);
            b.Quad(P(t0, r - w), P(t0, r), P(t1, r), P(t1, r - w), col);
        }
    }

    /// <summary>A bright line of width w ending at radius r, with the dark band inside it.</summary>
    public static void Outline(MeshBuilder b, float r, float w, float from, float to, int seg)
    {
        if (r - w > HaloWidth) Ring(b, r - w, HaloWidth, Halo, from, to, seg);
        Ring(b, r, w, Line, from, to, seg);
    }

    public static void Strip(MeshBuilder b, float len, float w)
    {
        float h = w / 2, e = 0.06f, d = HaloWidth;
        b.Quad(new(-h, 0, 0), new(-h, 0, len), new(h, 0, len), new(h, 0, 0), Fill);
        if (h > e + d && len > e + d)
        {
            b.Quad(new(-h + e, 0, 0), new(-h + e, 0, len - e), new(-h + e + d, 0, len - e), new(-h + e + d, 0, 0), Halo);
            b.Quad(new(h - e - d, 0, 0), new(h - e - d, 0, len - e), new(h - e, 0, len - e), new(h - e, 0, 0), Halo);
            b.Quad(new(-h + e + d, 0, len - e - d), new(-h + e + d, 0, len - e), new(h - e - d, 0, len - e), new(h - e - d, 0, len - e - d), Halo);
        }
        b.Quad(new(-h, 0, 0), new(-h, 0, len), new(-h + e, 0, len), new(-h + e, 0, 0), Line);
        b.Quad(new(h - e, 0, 0), new(h - e, 0, len), new(h, 0, len), new(h, 0, 0), Line);
        b.Quad(new(-h, 0, len - e), new(-h, 0, len), new(h, 0, len), new(h, 0, len - e), Line);
    }

    public void Destroy()
    {
        Swap(ref _ringMesh, null);
        Swap(ref _shapeMesh, null);
        _release?.Invoke(_markMesh);
    }
}
