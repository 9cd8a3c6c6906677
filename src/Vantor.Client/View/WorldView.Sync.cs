/*
 * Copies simulation state onto scene nodes once per frame. Sync reads the clock once and runs
 * SyncUnit for each slot below the world's count, then updates shots, skill shots, ghosts and fog.
 * SyncUnit settles visibility and corpse state first, has Build make or refit the slot's node,
 * then sets rotation, position and scale and calls UnitFx for the hurt flash and status marks.
 * Per-slot arrays carry last position, yaw, step phase and death time between frames, so the steps
 * must keep their order.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.View;

public sealed partial class WorldView
{
    /// <summary>Per-frame update; alpha is the elapsed fraction of the tick, dt the frame time (above 10 snaps).</summary>
    public void Sync(float alpha, float dt)
    {
        double now = _clock();
        World w = World;
        for (int i = 0; i < w.Count; i++) SyncUnit(i, alpha, dt, now);
        SyncShots();
        SyncSkills();
        UpdateGhosts(now);
        UpdateFog(dt);
    }

    private void SyncUnit(int i, float alpha, float dt, double now)
    {
        World w = World;
        UnitDef? def = w.Def[i];
        if (def == null) return;
        byte kind = w.Kind[i];
        bool shown = Shown(i), corpse = false;
        float age = 0f;
        bool rigged = kind == UnitDef.Hero && DetailedModels;
        if (rigged)
        {
            // _seenAlive holds whether the hero was shown when last synced alive, so only a death
            // that was in view leaves a corpse. Clearing it below stamps the death time once.
            if (w.Alive[i]) { _seenAlive[i] = shown; _deadAt[i] = -1; }
            else if (_seenAlive[i]) { _seenAlive[i] = false; _deadAt[i] = now; }
            if (!w.Alive[i] && _deadAt[i] >= 0 && _unit[i] != null)
            {
                age = (float)(now - _deadAt[i]);
                // A corpse overrides Shown for CorpseSeconds; after that, or on a snap, -1 ends it
                // and normal visibility applies again.
                if (dt < 10f && age < CorpseSeconds) { corpse = true; shown = true; }
                else _deadAt[i] = -1;
            }
        }

        Node? u = _unit[i];
        // A slot can pass to another unit, so a changed definition or team forces a rebuild, put
        // off until the unit is shown.
        if (u == null || _unitDef[i] != def || _unitTeam[i] != w.Team[i])
        {
            if (!shown)
            {
                u?.SetActive(false);
                return;
            }
            u = Build(i, def, kind, rigged);
        }
        if (u.Active != shown) u.SetActive(shown);
        if (!shown) return;

        // _lastPos is stored before bob and lunge are added, so a corpse lies at the last unit
        // position without those offsets.
        Vector3 p = corpse ? _lastPos[i] : UnitPosition(i, alpha);
        float moved = Vector3.Distance(_lastPos[i], p);
        // Jumps over 3 units, such as a teleport or a return to view after hiding, must not count
        // as walking.
        if (moved > 3f || dt > 10f) moved = 0f;
        _lastPos[i] = p;

        float s;
        bool turns;
        switch (kind)
        {
            case UnitDef.Tower: s = w.Tier[i] * 0.08f + 0.9f; turns = false; break;
            case UnitDef.Hero: s = def.Radius / 30f; turns = true; break;
            default:
                turns = kind == UnitDef.Creep;
                s = def.Id == "creep_siege" ? (DetailedModels ? 1f : 1.5f) : 1f;
                if (kind == UnitDef.Creep && w.Team[i] >= 2 && !DetailedModels) s = def.Radius / 20f;
                break;
        }

        // For units without a rig, f is the attack kick: 1 on the attack tick, then 0.8, 0.6, 0.4
        // and 0.2, and 0 from the fifth tick after it. With a rig it stays 0.
        float f = 0f;
        int d = w.Tick - w.AttackTick[i];
        HeroRig? rig = _rig[i];
        if (rig != null)
        {
            var input = new HeroRig.Input
            {
                Dt = dt, Time = (float)now, Moved = moved / MathF.Max(s, 0.5f),
                Winding = !corpse && w.AttackPhase[i] == 1,
                AttackStart = w.AttackStart[i], Casting = w.Casting[i],
                Stunned = Rules.Has(w, i, UnitState.Stunned), Recalling = w.RecallUntil[i] >= 0,
                Dead = corpse ? age : -1f,
                SinceHurt = (w.Tick + alpha - w.LastHurtTick[i]) / Fix.TicksPerSecond,
            };
            int span = w.AttackRelease[i] - w.AttackStart[i];
            // With start 100, release 110, tick 104 and alpha 0.5 this gives 0.45; a span under
            // one tick counts as full, which avoids dividing by zero.
            input.Windup = span < 1 ? 1f : (w.Tick + alpha - w.AttackStart[i]) / span;
            input.SinceHit = d >= 0 && !corpse ? (w.Tick + alpha - w.AttackTick[i]) / Fix.TicksPerSecond : 99f;
            if (DebugPose > 0) ApplyDebugPose(ref input, DebugPose, dt);
            rig.Update(input);
        }
        else if (d >= 0 && d <= 4) f = 1f - d / 5f;

        if (turns && !corpse)
        {
            // Simulation Y runs against world Z, hence the minus sign; yaw 0 faces +Z.
            float target = MathF.Atan2(w.FaceX[i], -w.FaceY[i]) * (180f / MathF.PI);
            if (dt > 10f) _yaw[i] = target;
            else
            {
                // Brings the difference into 0..360 and then to the shorter way round: from 350 to
                // 10 it is -340, then 20. The second modulo is needed because % keeps the sign.
                float diff = ((target - _yaw[i]) % 360f + 360f) % 360f;
                if (diff > 180f) diff -= 360f;
                _yaw[i] += diff * Math.Clamp(dt * 14f, 0f, 1f);
            }
            float roll = 0f;
            if (rig == null && DetailedModels)
            {
                if (moved > 0.0005f) _step[i] += moved * 9f;
                else
                {
                    // At rest the phase is wrapped and run back to 0 at 10 radians per second, so
                    // roll and bob settle without overshooting.
                    _step[i] %= 2f * MathF.PI;
                    float st = _step[i], lim = dt * 10f;
                    _step[i] = MathF.Abs(st) <= lim ? 0f : st - MathF.Sign(st) * lim;
                }
                roll = 7f * MathF.Sin(_step[i]);
                p.Y += 0.05f * MathF.Abs(MathF.Sin(_step[i]));
            }
            u.SetEuler(0, _yaw[i], roll);
            if (DetailedModels)
            {
                float yr = _yaw[i] * (MathF.PI / 180f);
                p += new Vector3(MathF.Sin(yr), 0, MathF.Cos(yr)) * (0.22f * f);
            }
        }
        else if (!turns) u.LocalRotation = Quaternion.Identity;

        Node? sh = _shadow[i];
        if (sh != null && (kind == UnitDef.Hero || kind == UnitDef.Creep))
        {
            // The decals are children of the unit node, so dividing by s cancels its base scale: a
            // hero of radius 45 has s 1.5 and m 0.375, a final size of 0.5625.
            float m = def.Radius * 0.01f * 1.25f / s;
            sh.LocalScale = new Vector3(m, 1f, m);
            _ring[i]!.LocalScale = new Vector3(1.25f * m, 1f, 1.25f * m);
        }

        u.LocalPosition = p;
        UnitFx(i, w.Tick + alpha, corpse, now);
        float j = f * (turns && DetailedModels ? 0.08f : 0.22f);
        u.LocalScale = new Vector3(s * (1 + j), s * (1 - j), s * (1 + j));
    }

    /// <summary>
    /// Refits the slot's node instead of replacing it, and records the definition and team that
    /// SyncUnit compares on the next frame.
    /// </summary>
    private Node Build(int i, UnitDef def, byte kind, bool rigged)
    {
        World w = World;
        Node u = _unit[i] ??= new Node("unit" + i, Root);
        _unitDef[i] = def;
        _unitTeam[i] = w.Team[i];
        if (_rig[i] != null) { _rig[i]!.Destroy(); _rig[i] = null; }
        byte team = w.Team[i];
        if (rigged)
        {
            _rig[i] = new HeroRig(def, u, _plain);
            u.Mesh = null;
        }
        else
        {
            u.Mesh = DetailedModels && kind == UnitDef.Creep ? Model(def, team) : _mesh[Math.Min((int)kind, 4)];
        }
        u.Material = DetailedModels && (kind == UnitDef.Hero || (kind == UnitDef.Creep && team >= 2)) ? _plain : _team[Side(team)];
        if (kind == UnitDef.Hero || kind == UnitDef.Creep)
        {
            // Shadow and ring are made together, so a non-null shadow guarantees a ring.
            if (_shadow[i] == null)
            {
                _shadow[i] = new Node("shadow", u) { Mesh = _discMesh, Material = _shadowMat, LocalPosition = new(0, 0.04f, 0) };
                _ring[i] = new Node("ring", u) { Mesh = _ringMesh, Material = _ringMat[0], LocalPosition = new(0, 0.04f, 0) };
            }
            _shadow[i]!.SetActive(Shadows);
            bool ringOn = kind == UnitDef.Hero && team <= 1 && DetailedModels;
            _ring[i]!.SetActive(ringOn);
            if (ringOn) _ring[i]!.Material = _ringMat[Side(team) == 0 ? 0 : 1];
        }
        else if (_shadow[i] != null)
        {
            // A slot reused by a building keeps its decal objects but does not show them.
            _shadow[i]!.SetActive(false);
            _ring[i]!.SetActive(false);
        }
        return u;
    }

    /// <summary>Detailed creep or neutral model, built once per definition.</summary>
    private Mesh Model(UnitDef def, byte team)
    {
        // The key is the definition alone, so the team of the first unit built decides which model
        // the definition keeps.
        if (!_models.TryGetValue(def, out Mesh? m))
        {
            m = team >= 2 ? UnitModels.Neutral(def) : UnitModels.Creep(def);
            _models[def] = m;
        }
        return m;
    }

    private void UnitFx(int i, float t, bool corpse, double now)
    {
        World w = World;
        float h = (t - w.LastHurtTick[i]) / Fix.TicksPerSecond;
        // The flash falls from 0.7 to 0 over 0.13 seconds: 0.065 seconds after a hurt it is 0.35.
        float amount = h >= 0f && h < 0.13f && !corpse ? 0.7f * (1f - h / 0.13f) : 0f;
        if (amount > 0f)
        {
            _block.Clear();
            _block.SetFloat("_Flash", amount);
            SetBlock(i, _block);
            _flashing[i] = true;
        }
        else if (_flashing[i])
        {
            _flashing[i] = false;
            SetBlock(i, null);
        }

        if (w.Kind[i] != UnitDef.Hero || !DetailedModels) return;
        bool stun = false, root = false, mute = false, immune = false, shield = false;
        if (!corpse)
        {
            if (DebugPose == 5)
            {
                int k = i % 4;
                stun = k == 0; root = k == 1; mute = k == 2; immune = k == 3;
            }
            else
            {
                stun = Rules.Has(w, i, UnitState.Stunned);
                root = Rules.Has(w, i, UnitState.Rooted) && !stun;
                mute = Rules.Has(w, i, UnitState.Silenced) && !stun;
                immune = Rules.Has(w, i, UnitState.Invulnerable) || Rules.Has(w, i, UnitState.MagicImmune);
                shield = SimReads.HasShield(w, i);
            }
        }
        Marks? mk = _marks[i];
        if (mk == null)
        {
            // Marks are made on first need. Once they exist the code below must run even with
            // every flag false, as that is what hides them, also on a corpse.
            if (!(stun || root || mute || immune || shield)) return;
            mk = MakeMarks(_unit[i]!);
            _marks[i] = mk;
        }
        mk.Stars.SetActive(stun);
        mk.Root.SetActive(root);
        mk.Mute.SetActive(mute);
        bool bubble = shield || immune;
        mk.Bubble.SetActive(bubble);
        // The modulo is taken in double before the cast, so the spin stays smooth as the clock
        // grows.
        if (stun) mk.Stars.SetEuler(0, (float)(now * 240.0 % 360.0), 0);
        // Subtracting the unit's yaw cancels the parent's rotation, which leaves the mark at a
        // fixed 180 degrees relative to Root.
        if (mute) mk.Mute.SetEuler(0, 180f - _yaw[i], 0);
        if (bubble)
        {
            float wv = MathF.Sin((float)(now * 7.0));
            mk.Bubble.Overrides ??= new PropertySet();
            // Immunity wins over a shield for colour; its alpha pulses between 0.15 and 0.25, a
            // shield's between 0.12 and 0.22.
            mk.Bubble.Overrides.SetColor("_Color", immune ? new Vector4(1f, 0.85f, 0.35f, 0.2f + 0.05f * wv) : new Vector4(0.55f, 0.85f, 1f, 0.17f + 0.05f * wv));
        }
    }

    /// <summary>
    /// Sends the block to the rig when there is one, since such a unit's own node has no mesh; null
    /// removes it.
    /// </summary>
    private void SetBlock(int i, PropertySet? block)
    {
        if (_rig[i] != null) _rig[i]!.SetBlock(block);
        else _unit[i]?.SetPropertyBlock(block);
    }

    private Marks MakeMarks(Node u)
    {
        FxInit();
        var m = new Marks
        {
            Stars = new Node("stun", u) { Mesh = _starMesh, Material = _plain, LocalPosition = new(0, 1.62f, 0), Active = false },
            Root = new Node("root", u) { Mesh = _rootMesh, Material = _plain, LocalPosition = new(0, 0.02f, 0), Active = false },
            Mute = new Node("mute", u) { Mesh = _muteMesh, Material = _plain, LocalPosition = new(0, 1.6f, 0), Active = false },
            Bubble = new Node("bubble", u) { Mesh = _bubbleMesh, Material = _fxMat, Active = false },
        };
        return m;
    }

    private void FxInit()
    {
        // _fxMat doubles as the built flag: it is set first and the shared meshes follow in the
        // same call.
        if (_fxMat != null) return;
        _fxMat = new Material(Material.Aim);
        _fxMat.Props.SetColor("_Color", new Vector4(1, 1, 1, 0.2f));
        var stars = new MeshBuilder();
        Color32 yellow = MeshBuilder.Col(1f, 0.88f, 0.3f);
        for (int k = 0; k < 3; k++)
        {
            // Three stars sit 120 degrees apart on a circle of radius 0.3 around the node's
            // origin, so spinning the node makes them orbit.
            float a = 2f * MathF.PI * k / 3f;
            var c = new Vector3(0.3f * MathF.Cos(a), 0, 0.3f * MathF.Sin(a));
            stars.Sphere(c, 0.1f, 4, 2, yellow);
            stars.Rod(c + new Vector3(0, 0.05f, 0), c + new Vector3(0, 0.2f, 0), 0.05f, 0, 4, yellow);
        }
        _starMesh = stars.Build("fx-stars");
        var bubble = new MeshBuilder();
        bubble.Sphere(new(0, 0.72f, 0), new Vector3(0.62f, 0.9f, 0.62f), 12, 7, MeshBuilder.Col(1, 1, 1));
        _bubbleMesh = bubble.Build("fx-bubble");
        var root = new MeshBuilder();
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            root.Rod(new(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a)), new(0.3f * MathF.Cos(a), 0.45f, 0.3f * MathF.Sin(a)), 0.06f, 0.02f, 4,
                k % 2 == 0 ? MeshBuilder.Col(0.35f, 0.6f, 0.25f) : MeshBuilder.Col(0.5f, 0.38f, 0.2f));
        }
        _rootMesh = root.Build("fx-root");
        var mute = new MeshBuilder();
        Color32 violet = MeshBuilder.Col(0.72f, 0.4f, 0.95f);
        mute.Rod(new(-0.16f, 0, 0), new(0.16f, 0.32f, 0), 0.04f, 0.04f, 4, violet);
        mute.Rod(new(0.16f, 0, 0), new(-0.16f, 0.32f, 0), 0.04f, 0.04f, 4, violet);
        _muteMesh = mute.Build("fx-mute");
    }
}
