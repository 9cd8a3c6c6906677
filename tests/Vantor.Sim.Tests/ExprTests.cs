/*
 * Checks the formula language from text to number: Expr.Parse turns a formula into a reusable
 * program, and Eval runs that program against a context holding units, event amounts and named
 * values. Results are fixed point with six decimals, so 1 appears as 1_000_000 in the expected
 * numbers. The first tests cover arithmetic, lookups and error messages; the later ones cover size
 * limits, context defaults, interned names, allocation and use from several threads. The tests
 * here read one static world, and none of them may change it.
 */
using Vantor.Sim;

namespace Vantor.Sim.Tests;

public class ExprTests
{
    /// <summary>
    /// Built once and shared by the test cases of this class, so a write from one test would leak
    /// into others. Unit 0 plays self and unit 1 the target.
    /// </summary>
    private static readonly World W = MakeWorld();

    /// <summary>
    /// Stats are stored in millionths but Hp, Mana and Level in whole points: Hp[0] = 300 must read
    /// back as 300_000_000, while the stat 640_000_000 already means 640. Unit 1 gets no stat block
    /// here, and target.max_hp is expected to read 0.
    /// </summary>
    private static World MakeWorld()
    {
        var w = TestWorld.Empty();
        var s = new StatBlock();
        s.Final[StatId.MaxHp] = 640_000_000;
        s.Final[StatId.Strength] = 23_500_000;
        w.Stat[0] = s;
        w.Hp[0] = 300;
        w.Hp[1] = 120;
        w.Mana[1] = 75;
        w.Level[1] = 7;
        return w;
    }

    /// <summary>
    /// The text must not be blank, because Parse returns null for blank text. The event amounts
    /// stand for 200 damage, 30 burned mana, 5 heal and 250 raw damage.
    /// </summary>
    private static long Eval(string text, ValueSet? values = null)
    {
        var c = Ctx.Make(W, 0, 1, values);
        c.EvDamage = 200_000_000;
        c.EvBurnedMana = 30_000_000;
        c.EvHeal = 5_000_000;
        c.EvRawDamage = 250_000_000;
        return Expr.Parse(text)!.Eval(c);
    }

    /// <summary>
    /// Assert.Throws accepts exactly FormatException, so a derived or different exception type
    /// fails the test.
    /// </summary>
    private static string ErrorOf(string text) => Assert.Throws<FormatException>(() => Expr.Parse(text)).Message;

    /// <summary>
    /// Rounding goes towards zero on both sides: 1 / 3 gives 333_333 and -1 / 3 gives -333_333. The
    /// smallest step times a half, 0.000001 * 0.5, drops to 0. Dividing by zero gives 0 instead of
    /// throwing, and an unknown plain name counts as 0, so missing_value + 1 is 1.
    /// </summary>
    [Theory]
    [InlineData("2 + 3 * 4", 14_000_000)]
    [InlineData("(2 + 3) * 4", 20_000_000)]
    [InlineData("10 - 4 - 3", 3_000_000)]
    [InlineData("-2 * 3", -6_000_000)]
    [InlineData("--2", 2_000_000)]
    [InlineData("1 / 3", 333_333)]
    [InlineData("-1 / 3", -333_333)]
    [InlineData("1 / 0", 0)]
    [InlineData("7 / 2", 3_500_000)]
    [InlineData(".5", 500_000)]
    [InlineData("0.5", 500_000)]
    [InlineData("0.000001 * 0.5", 0)]
    [InlineData("min(1, 2)", 1_000_000)]
    [InlineData("max(1, min(5, 3)) + 1", 4_000_000)]
    [InlineData("\tmax( 2 ,1 )\t", 2_000_000)]
    [InlineData("self.max_hp * 0.1", 64_000_000)]
    [InlineData("self.strength", 23_500_000)]
    [InlineData("self.current_hp", 300_000_000)]
    [InlineData("target.current_hp", 120_000_000)]
    [InlineData("target.current_mana + target.level", 82_000_000)]
    [InlineData("target.max_hp", 0)]
    [InlineData("event.damage * 0.5", 100_000_000)]
    [InlineData("event.burned_mana + event.heal", 35_000_000)]
    [InlineData("event.raw_damage", 250_000_000)]
    [InlineData("missing_value + 1", 1_000_000)]
    public void Evaluates_in_fixed_point(string text, long expected)
    {
        Assert.Equal(expected, Eval(text));
    }

    [Fact]
    public void Values_come_from_the_context_and_letters_of_any_script_form_names()
    {
        // The name damage is listed twice, and the first entry must win: 80 * 0.5 + 3 = 43. Taking
        // the last entry would give about 3.
        var values = new ValueSet(new[] { Names.Id("damage"), Names.Id("sát_thương"), Names.Id("damage") },
            new long[] { 80_000_000, 3_000_000, 1 });
        Assert.Equal(43_000_000, Eval("damage * 0.5 + sát_thương", values));
        Assert.True(values.TryGet(Names.Id("damage"), out long first));
        Assert.Equal(80_000_000, first);
        // A failed lookup must also set the out value to 0, so a caller that ignores the returned
        // flag still gets a defined number.
        Assert.False(values.TryGet(Names.Id("nope"), out long none));
        Assert.Equal(0, none);
    }

    /// <summary>
    /// A null reason marks text that is no error at all: Parse returns null for it. A third
    /// argument to max is reported as a missing bracket, because the parser wants the closing one
    /// after the second. Stat names are case-sensitive, so self.MaxHp is refused where self.max_hp
    /// works, and a seventh decimal is refused because the fixed-point scale holds six.
    /// </summary>
    [Theory]
    [InlineData("1 +", "thiếu vế")]
    [InlineData("", null)]
    [InlineData("(1 + 2", "thiếu )")]
    [InlineData("(1 2)", "thiếu )")]
    [InlineData("max(1, 2, 3)", "thiếu )")]
    [InlineData("min(1", "thiếu )")]
    [InlineData("+1", "ký tự lạ '+'")]
    [InlineData("1 * , 2", "ký tự lạ ','")]
    [InlineData("min 1", "thiếu ( sau min")]
    [InlineData("max", "thiếu ( sau max")]
    [InlineData("min(1)", "min cần 2 tham số")]
    [InlineData("event.mana", "dữ liệu sự kiện 'mana' không có")]
    [InlineData("self.luck", "chỉ số 'luck' không có trong STAT-01")]
    [InlineData("self.MaxHp", "chỉ số 'MaxHp' không có trong STAT-01")]
    [InlineData("foe.level", "không rõ 'foe.level'")]
    [InlineData("ally.max_hp", "không rõ 'ally.max_hp'")]
    [InlineData("0.1234567", "số quá 6 chữ số lẻ")]
    public void Parse_errors_quote_the_text_and_the_reason(string text, string? reason)
    {
        if (reason == null)
        {
            Assert.Null(Expr.Parse(text));
            return;
        }
        Assert.Equal("Biểu thức sai: \"" + text + "\": " + reason, ErrorOf(text));
    }

    /// <summary>
    /// Positions count from 0 and point at the first character that could not be used: in "2 + 3 )"
    /// the bracket is at index 6.
    /// </summary>
    [Theory]
    [InlineData("1 2", 2)]
    [InlineData("damage)", 6)]
    [InlineData("2 + 3 )", 6)]
    public void Leftover_characters_report_their_position(string text, int pos)
    {
        Assert.Equal("Biểu thức sai: \"" + text + "\" ở vị trí " + pos, ErrorOf(text));
    }

    [Fact]
    public void Blank_text_gives_no_expression_which_evaluates_to_zero()
    {
        Assert.Null(Expr.Parse(null));
        Assert.Null(Expr.Parse(" \t "));
        // The static Eval takes a null expression as 0, so the result of parsing a blank formula
        // can be passed on without a check.
        Assert.Equal(0, Expr.Eval(null, Ctx.Make(W, 0, -1, null)));
    }

    [Fact]
    public void Programs_needing_more_than_the_stack_are_refused_at_parse_time()
    {
        // a + (a + (a + ...)) keeps one operand per level waiting on the stack.
        string Nested(int n) => n == 1 ? "1" : "1 + (" + Nested(n - 1) + ")";
        // Nested(3) is 1 + (1 + (1)), which is worth 3, so this result also pins StackSize at 32.
        // One level more must be refused while parsing, before any evaluation.
        Assert.Equal(32_000_000, Eval(Nested(Expr.StackSize)));
        Assert.Contains("ngăn xếp", ErrorOf(Nested(Expr.StackSize + 1)));
        // A long flat sum needs only two entries.
        Assert.Equal(200_000_000, Eval(string.Join(" + ", Enumerable.Repeat("1", 200))));
    }

    /// <summary>
    /// This limit is separate from the operand stack, since ten thousand brackets around a single 1
    /// hold only one operand. Unary minus counts as nesting too. Without the limit a recursive
    /// parser could overflow the thread stack, which ends the whole test process.
    /// </summary>
    [Fact]
    public void Deep_nesting_fails_cleanly()
    {
        Assert.Contains("lồng quá sâu", ErrorOf(new string('(', 10_000) + "1" + new string(')', 10_000)));
        Assert.Contains("lồng quá sâu", ErrorOf(new string('-', 10_000) + "1"));
    }

    [Fact]
    public void Context_defaults()
    {
        // With -1 as the target, the context falls back to the owner, unit 3.
        var c = Ctx.Make(W, 3, -1, null);
        Assert.Equal(3, c.Target);
        Assert.Same(ValueSet.Empty, c.Values);
        Assert.Equal((-1, -1), (c.EvSource, c.EvTarget));
        Assert.Equal(1_000_000, c.Scale);
        Assert.Equal(0, c.ItemSlot);
        Assert.False(c.HasPoint);
        Assert.Null(c.Ability);
        // WithTarget must leave the context it is called on alone: d aims at 9 while c still aims
        // at 3.
        var d = c.WithTarget(9);
        Assert.Equal((9, 3, 3), (d.Target, d.Owner, c.Target));
        Assert.Equal(0, Expr.Field(W, -1, StatId.MaxHp));
    }

    [Fact]
    public void Names_are_interned()
    {
        // Id 0 is kept for null and empty names, so a real name must get something other than 0.
        int a = Names.Id("names_test_value");
        Assert.Equal(a, Names.Id("names_test_value"));
        Assert.NotEqual(0, a);
        Assert.Equal("names_test_value", Names.Of(a));
        Assert.Equal(0, Names.Id(null));
        Assert.Equal(0, Names.Id(""));
        Assert.Equal("", Names.Of(0));
    }

    [Fact]
    public void Evaluation_allocates_nothing_once_warm()
    {
        // Parsing, building the context and creating the delegate happen before the measured call,
        // so only evaluation is counted. The formula mixes named values, stats, event data, both
        // functions and a unary minus.
        var e = Expr.Parse("min(damage * 0.5 + self.max_hp, target.current_hp) / max(event.damage, 1) - -2")!;
        var c = Ctx.Make(W, 0, 1, new ValueSet(new[] { Names.Id("damage") }, new long[] { 5_000_000 }));
        long sum = 0;
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 1000; i++) sum += e.Eval(c);
        }));
        Assert.NotEqual(0, sum);
    }

    [Fact]
    public void Evaluation_is_independent_per_thread()
    {
        // One program and one context are shared by the workers. Five operands wait on the stack
        // at the deepest point, so workers sharing a stack would spoil each other's results. The
        // value is 1 + 2 * (3 + 4 * (5 + 300)) = 2447.
        var e = Expr.Parse("1 + (2 * (3 + (4 * (5 + self.current_hp))))")!;
        var c = Ctx.Make(W, 0, -1, null);
        long expected = e.Eval(c);
        var results = new long[8];
        Parallel.For(0, results.Length, i =>
        {
            long last = 0;
            for (int k = 0; k < 20_000; k++) last = e.Eval(c);
            // Each worker writes only its own slot, so the array needs no lock.
            results[i] = last;
        });
        Assert.All(results, r => Assert.Equal(expected, r));
    }
}
