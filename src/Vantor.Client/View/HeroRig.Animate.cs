/*
 * Turns one frame of hero state into joint rotations. Update builds a base pose in Locomotion,
 * then layers attack, cast, recall, stun and flinch over it, and later layers cover earlier ones.
 * AttackPoses supplies the two key poses of a swing, and Apply eases the joints toward the result.
 * Fade weights, walk phase and smoothed angles live in fields between frames, so each frame
 * continues from the last. Death takes a separate path that returns early.
 */
using System.Numerics;

namespace Vantor.Client.View;

public sealed partial class HeroRig
{
    /// <summary>
    /// Eases 0..1 with zero slope at both ends; callers clamp first, because values outside that
    /// range don't flatten out.
    /// </summary>
    private static float Smooth(float x) => x * x * (3f - 2f * x);
    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>
    /// Moves at a constant rate and lands exactly on the target once it is within one step, so
    /// fades reach true 0 and 1 without overshooting.
    /// </summary>
    private static float Toward(float v, float target, float step)
        => MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    /// <summary>Computes the target pose for this frame and steers the joints toward it.</summary>
    public void Update(in Input input)
    {
        // The cap limits how far a slow frame can advance the fades: _run moves by 0.9 at most.
        float dt = MathF.Min(input.Dt, 0.1f);
        Pose pose;
        float rate;
        // Dead counts seconds since death, and a negative value means alive.
        if (input.Dead >= 0f)
        {
            // The fall starts fast and settles at 0.45 s. From 1.15 s the body sinks by 0.9 per
            // second, so at 2.15 s the root is at height -0.8.
            float e = 1f - MathF.Pow(1f - Clamp01(input.Dead / 0.45f), 3f);
            Root.SetEuler(-86f * e, 0, 0);
            Root.LocalPosition = new Vector3(0, 0.1f * e - 0.9f * MathF.Max(0f, input.Dead - 1.15f), 0);
            pose = new Pose
            {
                Head = new(-12, 20, 0), ArmL = new(-30, 0, -60), ArmR = new(-20, 0, 65),
                LegL = new(-10, 0, -8), LegR = new(14, 0, 8),
            };
            Apply(pose, dt, 14f);
            return;
        }

        // Undoes the tilt left by the death branch, so a revived hero stands upright at once.
        Root.LocalRotation = Quaternion.Identity;
        // Testing dt first avoids dividing by zero on a frame without elapsed time.
        bool moving = dt > 0f && input.Moved / dt > 0.35f;
        _run = Toward(_run, moving ? 1f : 0f, 9f * dt);
        // The phase follows distance walked, not time, so the stride matches the ground speed;
        // with Tall and Bulk at 1, one cycle takes about 0.95 units, and bigger heroes step
        // longer. It resets only after the run has faded out, since an earlier reset would make
        // the legs jump.
        if (!moving && _run < 0.01f) _phase = 0f;
        else _phase += input.Moved * 6.6f / (_k.Tall * MathF.Sqrt(_k.Bulk));
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase), l = MathF.Sin(input.Time * 2.2f), r = _run, q = 1f - r;

        Pose bp = Locomotion(s, l, r, q);
        // The absolute cosine lifts the body twice per cycle, highest as the legs pass each other
        // and lowest when they are furthest apart.
        _bob = MathF.Abs(c) * 0.035f * r + 0.006f * l * q;

        bool attacking = false;
        if (input.Winding)
        {
            // A new AttackStart flips the side once per attack rather than once per frame. The
            // strike phase reads the same _alt, so it ends with the arm that wound up.
            if (input.AttackStart != _lastStart)
            {
                _lastStart = input.AttackStart;
                _alt = !_alt;
            }
            AttackPoses(bp, out Pose w, out _);
            pose = Pose.Mix(bp, w, Smooth(Clamp01(input.Windup)));
            attacking = true;
        }
        else if (input.SinceHit < 0.34f)
        {
            AttackPoses(bp, out Pose w, out Pose st);
            float t = input.SinceHit / 0.34f;
            // The first 30% snaps from wind-up to strike, the rest eases back to locomotion. At
            // 0.051 s, t is 0.15 and the strike is already 87.5% in; at t = 0.3 both branches give
            // the strike pose, so there is no jump.
            pose = t < 0.3f ? Pose.Mix(w, st, 1f - MathF.Pow(1f - t / 0.3f, 3f)) : Pose.Mix(st, bp, Smooth((t - 0.3f) / 0.7f));
            attacking = true;
            pose.LegL = bp.LegL;
            pose.LegR = bp.LegR;
            // A hero standing nearly still steps into the blow: the sine is 0 at both ends and
            // peaks at 16 halfway. A running hero keeps its stride.
            if (_run < 0.2f)
            {
                float u = 16f * MathF.Sin(MathF.PI * Clamp01(t));
                pose.LegL.X += u;
                pose.LegR.X -= 0.6f * u;
            }
        }
        else pose = bp;
        if (attacking && input.Winding) { pose.LegL = bp.LegL; pose.LegR = bp.LegR; }

        // Raising the arms takes 1/12 s and lowering them twice as long.
        _cast = Toward(_cast, input.Casting ? 1f : 0f, (input.Casting ? 12f : 6f) * dt);
        if (_cast > 0f)
        {
            Pose cp = pose;
            cp.Pelvis.X = -8; cp.Torso.X = -6; cp.Head.X = -14;
            cp.ArmL = new(-150, 0, -26);
            cp.ArmR = _k.Main is Weapon.Staff or Weapon.Wand ? new(-128, 0, 14) : new(-140, 0, 26);
            pose = Pose.Mix(pose, cp, Smooth(_cast));
        }
        if (input.Recalling)
        {
            Pose rp = pose;
            rp.Pelvis.X = 4; rp.Head.X = 20;
            rp.ArmL = new(-58, 0, 34);
            rp.ArmR = new(-58, 0, -34);
            // Recall has no fade weight of its own; the smoothing in Apply softens its start and
            // end. The remaining 10% lets some of the underlying motion through.
            pose = Pose.Mix(pose, rp, 0.9f);
        }
        _stun = Toward(_stun, input.Stunned ? 1f : 0f, 8f * dt);
        if (_stun > 0f)
        {
            float tm = input.Time;
            // Starts from the locomotion pose, not the layered one, so a full stun hides any
            // attack, cast or recall.
            Pose sp = bp;
            sp.Pelvis = new(6, 0, 10f * MathF.Sin(7f * tm));
            sp.Torso = new(10, 8f * MathF.Sin(5f * tm), 0);
            sp.Head = new(22, 14f * MathF.Sin(9f * tm), 0);
            sp.ArmL = new(6, 0, -12); sp.ArmR = new(6, 0, 12);
            sp.LegL = new(-4, 0, -6); sp.LegR = new(-4, 0, 6);
            pose = Pose.Mix(pose, sp, Smooth(_stun));
        }
        // Added after all blending, so the flinch shows through every other layer and dies away
        // linearly over 0.16 s.
        if (input.SinceHurt < 0.16f)
        {
            float h = 1f - input.SinceHurt / 0.16f;
            pose.Pelvis.X -= 7f * h;
            pose.Head.X -= 9f * h;
        }
        Root.LocalPosition = Vector3.Zero;
        // Swings need tighter tracking or the smoothing would swallow them: at 60 frames per
        // second a rate of 40 closes about 49% of the gap per frame, against 31% at 22.
        rate = input.Winding || input.SinceHit < 0.34f ? 40f : 22f;
        Apply(pose, dt, rate);
    }

    private Pose Locomotion(float s, float l, float r, float q)
    {
        // Each arm swings against the leg on its own side. The weights r and q fade between stride
        // and idle sway, and the weapon cases below replace whole arm poses, so the last matching
        // one wins.
        float f = _k.TwoHanded || _k.Main == Weapon.Staff ? 0.3f : 1f;
        var p = new Pose
        {
            Pelvis = new(9f * r, 0, 0),
            Torso = new(1.5f * l * q, -9f * s * r, 0),
            ArmL = new(-4f - 34f * s * r, 0, -6f - 2f * l * q),
            ArmR = new(f * 34f * s * r - 4f, 0, 6f + 2f * l * q),
            LegL = new(42f * s * r, 0, 0),
            LegR = new(-42f * s * r, 0, 0),
        };
        if (_k.TwoHanded)
        {
            p.ArmR = new(6f * s * r - 38f, 0, -18);
            p.ArmL = new(-46f - 6f * s * r, 0, 26);
        }
        else if (_k.Main == Weapon.Staff) p.ArmR = new(8f * s * r - 22f, 0, 8);
        if (_k.ShieldHand) p.ArmL = new(-8f * s * r - 40f, 0, 22);
        if (_k.Main == Weapon.Bow) p.ArmL = new(-14f * s * r - 20f, 0, -8);
        return p;
    }

    /// <summary>Wind-up and strike poses of the hero's weapon family, both starting from the locomotion pose.</summary>
    internal void AttackPoses(in Pose b, out Pose w, out Pose s)
    {
        // Both outputs start as copies of the base, so joints that a weapon doesn't set, legs
        // included, keep their walking motion.
        w = b; s = b;
        bool hasOff = _k.Left != Off.None;
        switch (_k.Main)
        {
            case Weapon.GreatSword or Weapon.Hammer:
                w.Pelvis.X = -12; w.Torso = new(-8, 14, 0); w.ArmR = new(-170, 0, -14); w.ArmL = new(-165, 0, 22);
                s.Pelvis.X = 13; s.Torso = new(9, -12, 0); s.ArmR = new(-28, 0, -16); s.ArmL = new(-34, 0, 24);
                break;
            // A club carried with an off-hand item fails this guard and takes the one-handed
            // default swing.
            case Weapon.Club when !hasOff:
                w.Pelvis.X = -14; w.Torso = new(-10, 18, 0); w.ArmR = new(-172, 0, -10); w.ArmL = new(-150, 0, 26);
                s.Pelvis.X = 14; s.Torso = new(10, -16, 0); s.ArmR = new(-22, 0, -12); s.ArmL = new(-30, 0, 20);
                break;
            case Weapon.Fists or Weapon.Daggers:
            {
                // _alt mirrors the punch. When it is false the right arm winds back to 48 and
                // strikes to -92 or -104 while the left pulls back; when true the arms trade roles
                // and the torso twist changes sign.
                bool a = _alt;
                float d = a ? -1f : 1f, e = _k.Main == Weapon.Fists ? -92f : -104f;
                w.Pelvis.X = -4; w.Torso.Y = 30f * d;
                w.ArmR = new(a ? -58 : 48, 0, a ? 16 : 12);
                w.ArmL = new(a ? 48 : -58, 0, a ? -12 : -16);
                s.Pelvis.X = 13; s.Torso.Y = -32f * d;
                s.ArmR = new(a ? 19.2f : e, 0, a ? 4.8f : -10);
                s.ArmL = new(a ? e : 19.2f, 0, a ? 10 : -4.8f);
                break;
            }
            case Weapon.Bow:
                w.Pelvis.X = -3; w.Torso.Y = 58; w.Head.Y = -52; w.ArmL = new(-90, 0, 4); w.ArmR = new(-88, 0, -30);
                w.ArmROff = new(-0.1f, 0, -0.3f);
                // The release copies the draw pose, so the aim holds and only the right arm and
                // its shoulder offset move.
                s = w;
                s.ArmR = new(-80, 0, 10); s.ArmROff = new(0.04f, 0, -0.42f);
                break;
            case Weapon.Staff or Weapon.Wand:
                w.Pelvis.X = -7; w.Torso.Y = 14; w.ArmR = new(-62, 0, 16); w.ArmL = new(-28, 0, -26);
                s.Pelvis.X = 11; s.Torso.Y = -10; s.ArmR = new(-112, 0, -4); s.ArmL = new(-66, 0, -14);
                break;
            case Weapon.Gun:
                w.Torso.Y = 18; w.Head.Y = -14; w.ArmR = new(-86, 0, -14); w.ArmL = new(-80, 0, 30);
                s = w;
                // Pelvis and arms tip back from the aim and the arm offset retreats, which gives
                // the recoil.
                s.Pelvis.X = -12; s.ArmR = new(-108, 0, -14); s.ArmL = new(-100, 0, 30); s.ArmROff = new(0, 0, -0.08f);
                break;
            default:
                w.Pelvis.X = -7; w.Torso.Y = 32; w.ArmR = new(-158, 0, 24);
                w.ArmL = hasOff ? new(-62, 0, 26) : new(24, 0, -18);
                s.Pelvis.X = 10; s.Torso.Y = -30; s.ArmR = new(-26, 0, -18);
                s.ArmL = hasOff ? new(-48, 0, 30) : new(-24, 0, -12);
                break;
        }
    }

    private void Apply(in Pose p, float dt, float rate)
    {
        // The exponential makes the easing independent of frame rate: two half steps close the
        // same gap as one whole step. Angles blend as plain numbers without wrapping, so going
        // from -170 to 170 sweeps through 0; keep new poses in the same range as their neighbours.
        float k = Clamp01(1f - MathF.Exp(-dt * rate));
        _ePelvis = Vector3.Lerp(_ePelvis, p.Pelvis, k);
        _eTorso = Vector3.Lerp(_eTorso, p.Torso, k);
        _eHead = Vector3.Lerp(_eHead, p.Head, k);
        _eArmL = Vector3.Lerp(_eArmL, p.ArmL, k);
        _eArmR = Vector3.Lerp(_eArmR, p.ArmR, k);
        _eLegL = Vector3.Lerp(_eLegL, p.LegL, k);
        _eLegR = Vector3.Lerp(_eLegR, p.LegR, k);
        _armROff = Vector3.Lerp(_armROff, p.ArmROff, k);
        _pelvis.LocalPosition = new Vector3(0, _bob + HipY, 0);
        _pelvis.SetEuler(_ePelvis);
        _torso.SetEuler(_eTorso);
        _head.SetEuler(_eHead);
        _armL.SetEuler(_eArmL);
        _armR.SetEuler(_eArmR);
        _armR.LocalPosition = _armRHome + _armROff;
        // Subtracting the pelvis pitch and roll keeps the legs at their posed angles while the
        // body leans: with the pelvis at 9 and a leg at 42, the joint gets 33.
        _legL.SetEuler(_eLegL.X - _ePelvis.X, _eLegL.Y, _eLegL.Z - _ePelvis.Z);
        _legR.SetEuler(_eLegR.X - _ePelvis.X, _eLegR.Y, _eLegR.Z - _ePelvis.Z);
    }
}
