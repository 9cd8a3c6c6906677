/*
 * Checks the slot-based interface layer, which takes shapes and labels anew every frame but reuses
 * its slots. A frame is Begin, then the Shape and Label calls, then End; the call order decides
 * which slot a call gets, and slots left over are switched off. The tests read the slots directly,
 * or render into Recorder, which counts what is drawn and notes the order. One test looks at a
 * single shape's vertices instead.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.Ui;

namespace Vantor.Client.Tests;

public sealed class UiLayerTests
{
    /// <summary>
    /// Shapes are issued first, so they fill the lowest slots and the labels follow. Three shapes
    /// and two labels take slots 0 to 4.
    /// </summary>
    private static void Frame(UiLayer l, int shapes, int labels, string text = "a")
    {
        l.Begin();
        for (int i = 0; i < shapes; i++) l.Shape(new Rect(i, 0, 10, 10), null, Vector4.One, 2, false, 0);
        for (int i = 0; i < labels; i++) l.Label(new Rect(0, i, 100, 20), text, 18, Vector4.One, Anchor.MiddleCenter, false);
        l.End();
    }

    [Fact]
    public void A_shorter_frame_hides_exactly_the_surplus_and_a_longer_one_grows_named_slots()
    {
        var l = new UiLayer("UiHud", 1);
        Frame(l, 3, 2);
        Assert.Equal(5, l.SlotCount);
        Frame(l, 2, 0);
        Assert.Equal(5, l.SlotCount);
        Assert.True(l[0].ShapeOn && l[1].ShapeOn);
        // The second frame used slots 0 and 1 only. Slots 2 to 4 stay allocated, but neither their
        // flags nor their nodes may remain on.
        for (int i = 2; i < 5; i++) Assert.False(l[i].ShapeOn || l[i].TextOn || l[i].Shape.Active || l[i].Text.Active);
        Frame(l, 7, 0);
        Assert.Equal(7, l.SlotCount);
        Assert.Equal(("s6", "t6"), (l[6].Shape.Name, l[6].Text.Name));
        var drawn = new Recorder();
        UiLayer.RenderAll(drawn, 100, 100, l);
        Assert.Equal(7, drawn.Shapes);
    }

    [Fact]
    public void A_slot_turned_from_shape_to_label_shows_only_the_label()
    {
        var l = new UiLayer("UiHud", 1);
        Frame(l, 1, 0);
        // The label takes slot 0, which held the shape, so the shape half must be switched off
        // although the slot is still in use.
        Frame(l, 0, 1);
        Assert.False(l[0].ShapeOn || l[0].Shape.Active);
        Assert.True(l[0].TextOn && l[0].Text.Active);
        var drawn = new Recorder();
        l.Render(drawn);
        Assert.Equal((0, 1), (drawn.Shapes, drawn.Labels));
    }

    [Fact]
    public void Unchanged_calls_touch_nothing_and_text_is_compared_by_identity()
    {
        var l = new UiLayer("UiHud", 1);
        string a = "số 12";
        l.Begin();
        l.Shape(new Rect(1, 2, 3, 4), null, new Vector4(0.5f, 0.5f, 0.5f, 1), 2, false, 0);
        l.Label(new Rect(0, 0, 50, 20), a, 18, Vector4.One, Anchor.UpperLeft, true);
        l.End();
        // Writes counts real changes to a node, so an equal count after a frame proves the call
        // was skipped.
        int shapeWrites = l[0].Shape.Writes, textWrites = l[1].Text.Writes;
        l.Begin();
        // A colour difference of 0.000001 is too small to count as a change.
        l.Shape(new Rect(1, 2, 3, 4), null, new Vector4(0.500001f, 0.500001f, 0.500001f, 1), 2, false, 0);
        l.Label(new Rect(0, 0, 50, 20), a, 18, Vector4.One, Anchor.UpperLeft, true);
        l.End();
        Assert.Equal(shapeWrites, l[0].Shape.Writes);
        Assert.Equal(textWrites, l[1].Text.Writes);
        // This string has the same characters but is another object, so it counts as new text and
        // is written. Callers must keep the same string object to avoid the write.
        string equal = new string("số 12".AsSpan());
        l.Begin();
        l.Shape(new Rect(1, 2, 3, 4), null, new Vector4(0.6f, 0.5f, 0.5f, 1), 2, false, 0);
        l.Label(new Rect(0, 0, 50, 20), equal, 18, Vector4.One, Anchor.UpperLeft, true);
        l.End();
        Assert.Equal(shapeWrites + 1, l[0].Shape.Writes);
        Assert.Equal(textWrites + 1, l[1].Text.Writes);
        Assert.Same(equal, l[1].Text.Text);
    }

    [Fact]
    public void Label_shadow_follows_the_text_alpha()
    {
        var l = new UiLayer("UiHud", 1);
        l.Begin();
        l.Label(new Rect(0, 0, 50, 20), "x", 18, new Vector4(1, 1, 1, 0.5f), Anchor.UpperLeft, false);
        l.End();
        // The shadow is black with 0.85 of the text's alpha: 0.5 × 0.85 = 0.425.
        Assert.Equal(new Vector4(0, 0, 0, 0.425f), l[0].Text.ShadowColor);
    }

    /// <summary>
    /// A 2:1 texture on a square shows only the middle half of its width, u from 0.25 to 0.75. At
    /// 200 by 100 the proportions match and nothing is cut.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 100, 100, 0.25f, 0.75f, 0f, 1f)]
    [InlineData(1, 2, 100, 100, 0f, 1f, 0.25f, 0.75f)]
    [InlineData(2, 1, 200, 100, 0f, 1f, 0f, 1f)]
    public void A_cropped_texture_covers_the_rectangle_without_distortion(int tw, int th, float w, float h, float u0, float u1, float v0, float v1)
    {
        var s = new UiShape("s0") { Size = new Vector2(w, h) };
        s.Set(new Texture(tw, th), 10, true);
        var v = new UiVertex[4];
        s.Populate(v);
        // Vertices 0 and 2 are opposite corners, so together they give the whole visible part of
        // the texture.
        Assert.Equal((u0, v0), (v[0].Uv.X, v[0].Uv.Y));
        Assert.Equal((u1, v1), (v[2].Uv.X, v[2].Uv.Y));
        Assert.Equal(new Vector2(-w / 2, -h / 2), v[0].Pos);
        Assert.Equal(new Vector2(0, h), v[1].Ch1);
        Assert.Equal(new Vector3(w, h, 10), v[3].Ch2);
    }

    [Fact]
    public void Layers_render_in_sort_order()
    {
        var top = new UiLayer("UiTop", 2);
        var world = new UiLayer("UiWorld", 0);
        var hud = new UiLayer("UiHud", 1);
        Frame(top, 1, 0);
        Frame(world, 0, 1);
        Frame(hud, 2, 0);
        var r = new Recorder();
        // The layers are passed as 2, 0, 1 but drawn as 0, 1, 2: the world's label, the hud's two
        // shapes, then the top shape.
        UiLayer.RenderAll(r, 10, 10, top, world, hud);
        Assert.Equal("LSSS", r.Order);
    }

    private sealed class Recorder : IUiPainter
    {
        public int Shapes, Labels;
        public string Order = "";
        public void Begin(int w, int h) { }
        public void Shape(UiShape s) { Shapes++; Order += "S"; }
        public void Label(UiLabel l) { Labels++; Order += "L"; }
        public void End() { }
    }
}
