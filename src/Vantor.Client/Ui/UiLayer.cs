using System.Numerics;
using Vantor.Client.Engine;

namespace Vantor.Client.Ui;

/// <summary>
/// Immediate-mode drawing over a pool of retained elements: the n-th call of a frame reuses the n-th
/// slot of the previous frame and writes only the properties that changed; slots left over from a
/// longer frame are hidden at the end. Nothing is allocated once the pool has grown to the busiest frame.
/// </summary>
public sealed class UiLayer
{
    public struct Slot
    {
        public UiShape Shape;
        public UiLabel Text;
        public bool ShapeOn, TextOn;
        public Rect ShapeRect, TextRect;
        public float ShapeRot;
        public Vector4 ShapeCol, TextCol;
        public string? Str;
        public int Size;
        public int Anchor;
        public bool Wrap;
    }

    public readonly string Name;
    public readonly int Order;
    private readonly List<Slot> _slots = new(256);
    private int _n, _used;
    private bool _visible = true;

    public UiLayer(string name, int order)
    {
        Name = name;
        Order = order;
    }

    public bool Visible
    {
        get => _visible;
        set { if (_visible != value) _visible = value; }
    }

    public int SlotCount => _slots.Count;
    public int Issued => _n;
    public Slot this[int i] => _slots[i];

    public void Begin() => _n = 0;

    public void End()
    {
        for (int i = _n; i < _used; i++)
        {
            Slot s = _slots[i];
            if (s.ShapeOn) { s.ShapeOn = false; s.Shape.Active = false; }
            if (s.TextOn) { s.TextOn = false; s.Text.Active = false; }
            _slots[i] = s;
        }
        _used = _n;
    }

    private Slot Next()
    {
        if (_n == _slots.Count)
        {
            _slots.Add(new Slot
            {
                Shape = new UiShape("s" + _n),
                Text = new UiLabel("t" + _n),
                Size = -1,
                Anchor = -1,
            });
        }
        return _slots[_n];
    }

    private static bool Differs(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) >= 1e-10f;

    public void Shape(Rect r, Texture? tex, Vector4 col, float radius, bool crop, float rotation)
    {
        Slot s = Next();
        if (s.TextOn) { s.TextOn = false; s.Text.Active = false; }
        if (!s.ShapeOn) { s.ShapeOn = true; s.Shape.Active = true; }
        UiShape e = s.Shape;
        if (r != s.ShapeRect)
        {
            e.Size = new Vector2(r.W, r.H);
            e.Center = new Vector2(r.X + r.W / 2f, r.Y + r.H / 2f);
            e.GeometryDirty = true;
            e.Writes++;
            s.ShapeRect = r;
        }
        if (rotation != s.ShapeRot)
        {
            e.Rotation = rotation;
            e.Writes++;
            s.ShapeRot = rotation;
        }
        if (Differs(col, s.ShapeCol))
        {
            e.Color = col;
            e.GeometryDirty = true;
            e.Writes++;
            s.ShapeCol = col;
        }
        e.Set(tex, radius, crop);
        _slots[_n] = s;
        _n++;
    }

    public void Label(Rect r, string text, int fontPx, Vector4 col, Anchor anchor, bool wrap)
    {
        Slot s = Next();
        if (s.ShapeOn) { s.ShapeOn = false; s.Shape.Active = false; }
        if (!s.TextOn) { s.TextOn = true; s.Text.Active = true; }
        UiLabel e = s.Text;
        if (r != s.TextRect)
        {
            e.Rect = r;
            e.Writes++;
            e.LayoutVersion++;
            s.TextRect = r;
        }
        if (fontPx != s.Size)
        {
            e.FontPx = fontPx;
            e.Writes++;
            e.LayoutVersion++;
            s.Size = fontPx;
        }
        if ((int)anchor != s.Anchor)
        {
            e.Anchor = anchor;
            e.Writes++;
            e.LayoutVersion++;
            s.Anchor = (int)anchor;
        }
        if (wrap != e.Wrap)
        {
            e.Wrap = wrap;
            e.Writes++;
            e.LayoutVersion++;
        }
        s.Wrap = wrap;
        if (Differs(col, s.TextCol))
        {
            e.Color = col;
            e.ShadowColor = new Vector4(0, 0, 0, 0.85f * col.W);
            e.Writes++;
            s.TextCol = col;
        }
        if (!ReferenceEquals(text, s.Str))
        {
            e.Text = text;
            e.Writes++;
            e.LayoutVersion++;
            s.Str = text;
        }
        _slots[_n] = s;
        _n++;
    }

    /// <summary>Draws the active elements in call order.</summary>
    public void Render(IUiPainter p)
    {
        if (!_visible) return;
        for (int i = 0; i < _used; i++)
        {
            Slot s = _slots[i];
            if (s.ShapeOn) p.Shape(s.Shape);
            else if (s.TextOn) p.Label(s.Text);
        }
    }

    /// <summary>Draws layers in ascending sort order (equal orders in the order given).</summary>
    public static void RenderAll(IUiPainter p, int screenW, int screenH, params ReadOnlySpan<UiLayer> layers)
    {
        p.Begin(screenW, screenH);
        int last = int.MinValue;
        for (int done = 0; done < layers.Length;)
        {
            int next = int.MaxValue;
            for (int k = 0; k < layers.Length; k++)
                if (layers[k].Order > last && layers[k].Order < next) next = layers[k].Order;
            for (int k = 0; k < layers.Length; k++)
                if (layers[k].Order == next) { layers[k].Render(p); done++; }
            last = next;
        }
        p.End();
    }
}
