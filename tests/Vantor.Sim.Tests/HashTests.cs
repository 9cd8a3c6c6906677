/*
 * Pins how the world hash is computed and which state feeds it. World.Mix is first compared with a
 * plain byte-by-byte reference. After that, two worlds built alike are hashed, one of them with a
 * single change, to show which fields must alter the hash and which must not. A new hashed field
 * belongs in Changes.
 */
namespace Vantor.Sim.Tests;

public class HashTests
{
    /// <summary>
    /// Each byte is XORed in first and then multiplied by the 64-bit FNV prime. The unchecked
    /// keyword keeps the wrap at 64 bits even in a build that checks overflow.
    /// </summary>
    private static ulong Fnv1a(ulong h, byte[] bytes)
    {
        foreach (byte b in bytes) h = unchecked((h ^ b) * 1099511628211UL);
        return h;
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(0x0102030405060708UL)]
    [InlineData(ulong.MaxValue)]
    public void MixIsFnv1aOverLittleEndianBytes(ulong v)
    {
        byte[] bytes = new byte[8];
        // The lowest byte goes first, so 0x0102030405060708 is fed as 08, 07, down to 01.
        for (int i = 0; i < 8; i++) bytes[i] = (byte)(v >> (8 * i));
        Assert.Equal(Fnv1a(World.HashBasis, bytes), World.Mix(World.HashBasis, v));
    }

    /// <summary>
    /// XOR with a zero byte changes nothing, which leaves eight multiplications. A shortcut that
    /// skipped zero would break this.
    /// </summary>
    [Fact]
    public void MixOfZeroStillAppliesEightRounds()
    {
        ulong h = World.HashBasis;
        for (int i = 0; i < 8; i++) h = unchecked(h * 1099511628211UL);
        Assert.Equal(h, World.Mix(World.HashBasis, 0));
        Assert.NotEqual(World.HashBasis, h);
    }

    /// <summary>
    /// Slot 0 is alive on team 0, slot 1 is a dead unit of team 1, and slot 2 lies outside Count.
    /// The targets are set to -1 because 0 would name a real unit.
    /// </summary>
    private static World TwoSlots()
    {
        var w = TestWorld.Empty(3);
        w.Count = 2;
        w.Alive[0] = true;
        w.Team[0] = 0;
        w.Team[1] = 1;
        w.VisibleMask[0] = 1;
        w.VisibleMask[1] = 2;
        w.Target[0] = w.Target[1] = -1;
        return w;
    }

    /// <summary>
    /// Each change must differ from what TwoSlots sets up, or the hashes would rightly match. The
    /// text is shown when a case fails.
    /// </summary>
    public static TheoryData<string, Action<World>> Changes => new()
    {
        { "dead unit X", w => w.X[1] = 5 },
        { "dead unit Y", w => w.Y[1] = -5 },
        { "alive", w => w.Alive[1] = true },
        { "hp", w => w.Hp[0] = 7 },
        { "xp", w => w.Xp[0] = 1 },
        { "level", w => w.Level[0] = 2 },
        { "gold", w => w.Gold[0] = 1 },
        { "target", w => w.Target[0] = 1 },
        { "mode", w => w.Mode[0] = World.ModePath },
        { "order", w => w.Order[0] = World.OrderMove },
        { "attack phase", w => w.AttackPhase[0] = 1 },
        { "next attack", w => w.NextAttack[0] = 3 },
        { "bot mode", w => w.BotMode[0] = 9 },
        { "bot built", w => w.BotBuilt[0] = 1 },
        { "seen by enemy", w => w.VisibleMask[0] = 3 },
        { "states", w => w.States[0] = 1 },
        { "effect count", w => w.Fxs[0].Add(new EffectInstance()) },
        { "rng draw", w => w.Rng.NextUInt() },
        { "tick", w => w.Tick = 1 },
        { "negative tick", w => w.Tick = -1 },
        { "winner", w => w.Winner = 0 },
        { "count", w => w.Count = 3 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void HashedFieldsChangeTheHash(string what, Action<World> change)
    {
        var a = TwoSlots();
        var b = TwoSlots();
        change(b);
        Assert.True(a.Hash() != b.Hash(), what);
    }

    [Fact]
    public void UnhashedDetailsLeaveTheHashAlone()
    {
        var a = TwoSlots();
        var b = TwoSlots();
        b.Mana[0] = 50;
        // Only the increment differs here; a draw, which moves the generator's state, has to
        // change the hash.
        b.Rng.Inc += 2;
        b.VisibleMask[1] = 3;   // a dead enemy seen by everyone still codes as 0
        b.X[2] = 100;           // beyond Count
        Assert.Equal(a.Hash(), b.Hash());
    }

    [Fact]
    public void NeutralVisibilityCodeUsesTheLowTwoBits()
    {
        var a = TwoSlots();
        a.Team[1] = World.Neutral;
        // Mask 4 has neither of the two low bits, so it codes the same as 0, while mask 1 does
        // not.
        a.VisibleMask[1] = 4;
        var b = TwoSlots();
        b.Team[1] = World.Neutral;
        b.VisibleMask[1] = 0;
        Assert.Equal(a.Hash(), b.Hash());
        b.VisibleMask[1] = 1;
        Assert.NotEqual(a.Hash(), b.Hash());
    }
}
