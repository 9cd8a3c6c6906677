/*
 * Checks how a hero's look is chosen, turned into part meshes and posed over time, and which
 * models creeps and neutrals get. Looks and meshes are compared directly. The animation tests
 * build a fresh rig with Rig, feed it an Input through Run or Update and read the rig's internal
 * blend values. Blends move with elapsed time, so a test's frame count and Dt belong together:
 * changing one without the other changes what is reached.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;
using static Vantor.Client.View.HeroRig;

namespace Vantor.Client.Tests;

/// <summary>
/// xUnit runs test classes of one collection one after another, never in parallel.
/// </summary>
[Collection("views")]
public class HeroRigTests
{
    private static HeroRig Rig(string id, byte primary = PrimaryStr, bool melee = true)
        => new(id, primary, melee, new Node("unit"), new Material(Material.World));

    /// <summary>
    /// Only Time advances between frames. Dead, SinceHurt, AttackStart and the rest stay as the
    /// caller set them, so a state is held for the whole run.
    /// </summary>
    private static void Run(HeroRig r, Input input, int frames)
    {
        for (int i = 0; i < frames; i++) { r.Update(input); input.Time += input.Dt; }
    }

    /// <summary>
    /// Intelligence heroes get the staff whether melee or not. For the others range decides first:
    /// ranged means bow and hood, and only melee heroes differ by attribute.
    /// </summary>
    [Theory]
    [InlineData(PrimaryInt, true, Weapon.Staff, Head.WitchHat)]
    [InlineData(PrimaryInt, false, Weapon.Staff, Head.WitchHat)]
    [InlineData(PrimaryAgi, true, Weapon.Sword, Head.Hair)]
    [InlineData(PrimaryStr, true, Weapon.Hammer, Head.Helm)]
    [InlineData(PrimaryAgi, false, Weapon.Bow, Head.Hood)]
    [InlineData(PrimaryStr, false, Weapon.Bow, Head.Hood)]
    public void Unknown_heroes_get_the_fallback_look(byte primary, bool melee, Weapon w, Head h)
    {
        Look l = LookOf("nobody", primary, melee);
        Assert.Equal(w, l.Main);
        Assert.Equal(h, l.Top);
        // Only the hammer look is bulkier, so bulk, robe and quiver can be derived from the case
        // instead of being listed in it.
        Assert.Equal(w == Weapon.Hammer ? 1.15f : 1f, l.Bulk);
        Assert.Equal(primary == PrimaryInt, l.Robe);
        Assert.Equal(w == Weapon.Bow, l.Quiver);
        Assert.Equal(w, WeaponOf("nobody", primary, melee));
    }

    [Fact]
    public void Table_looks_win_over_the_fallback()
    {
        // A hero added to or removed from the table must change this count too.
        Assert.Equal(20, Looks.Count);
        // The arguments contradict the table on purpose: an intelligence hero would fall back to a
        // staff, so a club can only come from the table.
        Look ragmor = LookOf("ragmor", PrimaryInt, false);
        Assert.Equal(Weapon.Club, ragmor.Main);
        Assert.True(ragmor.BareChest && ragmor.TwoHanded);
        Assert.Equal(1.12f, ragmor.Tall);
        Look orrik = LookOf("orrik", PrimaryStr, true);
        Assert.False(orrik.TwoHanded);
        Assert.True(LookOf("thalos", 0, true) is { Beard: true, Cape: true, Robe: true, Main: Weapon.Staff });
    }

    [Fact]
    public void Unknown_palette_is_grey_and_every_table_hero_has_one()
    {
        Assert.Equal(new[] { Hex(0x808080), Hex(0xC0C0C0), Hex(0x404040) }, UnitModels.Colors("nobody"));
        // The id is the assertion's message, so a failure names the hero that lacks a palette.
        foreach (string id in Looks.Keys) Assert.True(UnitModels.Palette.ContainsKey(id), id);
        Assert.Equal(Hex(0xC8683A), UnitModels.Colors("maelle")[2]);
    }

    /// <summary>The shape of a hero's parts with the colours left out.</summary>
    private static string Shape(string id)
    {
        // The attribute and range passed here have no effect on a table hero, whose look comes
        // from the table.
        Parts p = BuildParts(id, LookOf(id, PrimaryStr, true));
        var sb = new System.Text.StringBuilder();
        foreach (Mesh m in new[] { p.Head, p.Torso, p.Pelvis, p.ArmL, p.ArmR, p.Leg })
            foreach (Vector3 v in m.Positions) sb.Append(v.X.ToString("F3")).Append(v.Y.ToString("F3")).Append(v.Z.ToString("F3"));
        return sb.ToString();
    }

    [Fact]
    public void No_two_table_heroes_share_a_shape_when_their_colours_are_ignored()
    {
        var seen = new Dictionary<string, string>();
        foreach (string id in Looks.Keys)
        {
            string shape = Shape(id);
            Assert.False(seen.TryGetValue(shape, out string? other), id + " has the shape of " + other);
            seen[shape] = id;
        }
    }

    [Fact]
    public void Extras_add_to_the_parts_without_dropping_any()
    {
        // The two looks differ in Adds alone, so any difference between the meshes comes from the
        // extras.
        Look plain = new() { Main = Weapon.Mace, Left = Off.Shield, Top = Head.Ponytail, Bulk = 1.1f };
        Look dressed = new() { Main = Weapon.Mace, Left = Off.Shield, Top = Head.Ponytail, Bulk = 1.1f, Adds = Extra.Wings | Extra.Tabard | Extra.Sun };
        Parts a = BuildParts("plain-test", plain), b = BuildParts("dressed-test", dressed);
        foreach (var (x, y) in new[] { (a.Head, b.Head), (a.Torso, b.Torso), (a.Pelvis, b.Pelvis), (a.ArmL, b.ArmL) })
        {
            Assert.True(y.VertexCount > x.VertexCount, y.Name);
            // Extras must be appended: the plain vertices keep their positions and their order at
            // the front of the dressed mesh.
            Assert.Equal(x.Positions, y.Positions[..x.VertexCount]);
        }
        // None of these three extras touches the right arm, which holds the main weapon.
        Assert.Equal(a.ArmR.Positions, b.ArmR.Positions);
    }

    [Fact]
    public void Rig_has_seven_shared_body_meshes_under_a_scaled_root()
    {
        var a = Rig("caelan");
        var b = Rig("caelan");
        // Seven renderers use six meshes, as entries 5 and 6 draw the same leg. A second rig of
        // the same hero reuses the mesh objects instead of building its own.
        Assert.Equal(7, a._renderers.Count);
        Assert.Equal(new Vector3(1, 1.05f, 1), a.Root.LocalScale);
        Assert.Same(a._renderers[0].Mesh, b._renderers[0].Mesh);
        Node legL = a._renderers[5], legR = a._renderers[6];
        Assert.Same(legL.Mesh, legR.Mesh);
        Assert.Equal("leg-caelan", legL.Mesh!.Name);
    }

    [Fact]
    public void Stone_shield_club_uses_one_handed_poses_and_a_stone_head()
    {
        var orrik = Rig("orrik");
        orrik.AttackPoses(default, out Pose w, out Pose s);
        Assert.Equal(new Vector3(-158, 0, 24), w.ArmR);
        Assert.Equal(new Vector3(-62, 0, 26), w.ArmL);
        Assert.Equal(new Vector3(-48, 0, 30), s.ArmL);
        // Cache is read after Rig has built the hero. The colour check tells the stone club head
        // from ragmor's club, which has none.
        Assert.Contains(Cache["orrik"].ArmR.Colors, c => c == Stone);
        var ragmor = Rig("ragmor");
        ragmor.AttackPoses(default, out w, out _);
        Assert.Equal(new Vector3(-172, 0, -10), w.ArmR);
        Assert.DoesNotContain(Cache["ragmor"].ArmR.Colors, c => c == Stone);
    }

    [Fact]
    public void Dual_wielders_switch_hands_per_attack_start_not_per_frame()
    {
        var r = Rig("noctis");
        var input = Input.Idle(1 / 60f, 0);
        input.Winding = true; input.Windup = 0.5f; input.AttackStart = 100;
        // Ten frames within one attack must switch hands once at most. The even count matters: a
        // switch on every frame would be back where it began after ten more, and the NotEqual
        // below would fail.
        Run(r, input, 10);
        bool first = r._alt;
        r.AttackPoses(default, out Pose w1, out _);
        input.AttackStart = 130;
        Run(r, input, 10);
        Assert.NotEqual(first, r._alt);
        r.AttackPoses(default, out Pose w2, out _);
        // The second swing mirrors the first: pitch X carries over to the other arm, while the
        // sideways Z and the torso's turn Y change sign.
        Assert.Equal(w1.ArmR.X, w2.ArmL.X);
        Assert.Equal(-w1.ArmR.Z, w2.ArmL.Z);
        Assert.Equal(-w1.Torso.Y, w2.Torso.Y);
    }

    [Fact]
    public void Corpse_falls_back_and_sinks_after_its_time_on_the_ground()
    {
        var r = Rig("aldren");
        var input = Input.Idle(0.05f, 0);
        input.Dead = 0.45f;
        // One update lands on the finished pose for this Dead value, without easing over frames.
        // At 0.45 the body lies 0.1 above the ground, and at 2.15 it has sunk by 0.9.
        r.Update(input);
        Assert.Equal(0.1f, r.Root.LocalPosition.Y, 4);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, r.Root.LocalRotation);
        Assert.True(fwd.Y > 0.99f, "fallen onto its back, facing up");
        input.Dead = 2.15f;
        r.Update(input);
        Assert.Equal(0.1f - 0.9f, r.Root.LocalPosition.Y, 4);
        // A negative Dead means alive, and the root must return exactly to rest so that a
        // respawned hero is neither tilted nor sunk.
        input.Dead = -1;
        r.Update(input);
        Assert.Equal(Quaternion.Identity, r.Root.LocalRotation);
        Assert.Equal(Vector3.Zero, r.Root.LocalPosition);
    }

    [Fact]
    public void Stride_blends_out_over_about_a_ninth_of_a_second_and_then_resets_the_phase()
    {
        var r = Rig("sylra");
        var walk = Input.Idle(0.02f, 0);
        walk.Moved = 0.05f;
        // 30 frames of 0.02 s are ample for the blend to reach its upper limit of exactly 1.
        Run(r, walk, 30);
        Assert.Equal(1f, r._run);
        Assert.NotEqual(0f, r._phase);
        var stand = Input.Idle(0.02f, 1);
        Run(r, stand, 5);  // 0.1 s: run = 1 - 0.9
        Assert.Equal(0.1f, r._run, 3);
        Assert.NotEqual(0f, r._phase);
        // The blend loses 0.18 a frame, so the sixth frame takes 0.1 down to the floor of 0. Only
        // then is the phase cleared; clearing it earlier would snap legs that are still partly
        // striding.
        Run(r, stand, 1);
        Assert.Equal(0f, r._run, 3);
        Assert.Equal(0f, r._phase);
    }

    [Fact]
    public void Blend_does_not_depend_on_frame_rate_and_long_frames_are_capped()
    {
        var a = Rig("kazuma");
        var b = Rig("kazuma");
        var cast = Input.Idle(1 / 30f, 0);
        cast.Casting = true;
        var slow = cast;
        // 15 frames at 1/30 s and 60 at 1/120 s both span half a second. The arms are compared
        // after rounding to whole units, as the two paths agree only closely.
        Run(a, cast, 15);
        slow.Dt = 1 / 120f;
        Run(b, slow, 60);
        Assert.Equal(a._eArmL.X, b._eArmL.X, 0);
        var c = Rig("kazuma");
        var huge = cast;
        huge.Dt = 5f;
        c.Update(huge);
        // The cap still lets the cast weight fill within one frame, but the arm must not have
        // passed its target.
        Assert.Equal(1f, c._cast);
        Assert.True(c._eArmL.X > -150f, "one capped frame never overshoots the target");
    }

    [Fact]
    public void Hurt_flinch_and_stun_steer_toward_their_poses()
    {
        var r = Rig("brakk");
        var s = Input.Idle(1 / 60f, 0);
        s.Stunned = true;
        Run(r, s, 120);
        Assert.Equal(1f, r._stun);
        Assert.Equal(6f, r._eArmL.X, 0);
        var h = Rig("brakk");
        var hurt = Input.Idle(1 / 60f, 0);
        hurt.SinceHurt = 0f;
        // SinceHurt stays 0 throughout the run, which holds the flinch at its start long enough to
        // show in the eased pelvis.
        Run(h, hurt, 20);
        Assert.True(h._ePelvis.X < -5f);
    }

    [Fact]
    public void Creep_and_neutral_models_by_id()
    {
        Assert.Equal("creep-siege", UnitModels.Creep("creep_siege", true).Name);
        Mesh melee = UnitModels.Creep("creep_melee", true), ranged = UnitModels.Creep("creep_ranged", false);
        Assert.Equal("creep-creep_melee", melee.Name);
        Assert.NotEqual(melee.VertexCount, ranged.VertexCount);
        Assert.Equal("golem", UnitModels.Neutral("golem_lava", 22).Name);
        Assert.Contains(UnitModels.Neutral("golem_lava", 22).Colors, c => c == Hex(0xFF7A2A));
        Assert.Equal("shaman", UnitModels.Neutral("neutral_shaman", 22).Name);
        Assert.Contains(UnitModels.Neutral("rhino_big", 22).Colors, c => c == Hex(0x8A8A80));
        Mesh small = UnitModels.Neutral("neutral_bear", 22), big = UnitModels.Neutral("neutral_bear", 44);
        // The second argument sets the size linearly: 44 is twice 22, so the model stands twice as
        // tall.
        Assert.Equal(big.BoundsMax.Y, 2 * small.BoundsMax.Y, 3);
    }
}
