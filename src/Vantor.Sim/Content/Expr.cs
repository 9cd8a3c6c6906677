/*
 * Compiles formula texts into flat postfix programs and evaluates them against a Ctx in fixed
 * point, where 1 is stored as 1_000_000. Parse runs the nested Parser, whose Sum, Product and
 * Unary methods encode precedence and emit each operator after its operands. Emit follows the
 * stack depth meanwhile, so Eval can run without bounds checks of its own on a stack of fixed
 * size. Unit fields are read through Field, and names are resolved to integers while parsing.
 */
namespace Vantor.Sim;

/// <summary>
/// A value expression compiled once at load time into a postfix program and evaluated in Fx on a small
/// per-thread stack. Programs are immutable and shared by every instance that uses them.
/// </summary>
public sealed class Expr
{
    /// <summary>
    /// The order matters: Emit treats codes up to Event as pushing one value, Neg as replacing the
    /// top, and the rest as taking two values and leaving one.
    /// </summary>
    public const byte Const = 0, Value = 1, Self = 2, Target = 3, Event = 4, Add = 5, Sub = 6, Mul = 7, Div = 8,
        Neg = 9, Min = 10, Max = 11;

    /// <summary>
    /// Field tests these codes before it indexes the final stats, so no stat index may equal one of
    /// them.
    /// </summary>
    public const int CurrentHp = 100, CurrentMana = 101, Level = 102;

    /// <summary>Entries of the evaluation stack; deeper programs are refused when parsed.</summary>
    public const int StackSize = 32;

    /// <summary>Parenthesis and minus nesting allowed while parsing, so the parser's own recursion stays bounded.</summary>
    public const int MaxNesting = 64;

    private const long One = 1_000_000;

    /// <summary>
    /// Parallel arrays: _arg[i] belongs to _op[i] and is 0 where the operation takes no argument.
    /// </summary>
    private readonly byte[] _op;
    private readonly long[] _arg;
    public readonly string Text;

    /// <summary>
    /// Created on first use by Eval in each thread, because an initialiser on a thread-static field
    /// would run for one thread only.
    /// </summary>
    [ThreadStatic] private static long[]? _stack;

    private Expr(byte[] op, long[] arg, string text)
    {
        _op = op;
        _arg = arg;
        Text = text;
    }

    /// <summary>The constant expression with exactly this Fx value.</summary>
    public static Expr Constant(long value, string text) => new(new[] { Const }, new[] { value }, text);

    /// <summary>The value when this is a single constant; lets callers treat plain numbers cheaply.</summary>
    public bool IsConstant(out long value)
    {
        // Nothing is folded at parse time, so "2+3" and "-5" are not constants in this sense.
        value = _op.Length == 1 && _op[0] == Const ? _arg[0] : 0;
        return _op.Length == 1 && _op[0] == Const;
    }

    /// <summary>Compiles a text; null for an absent, empty or blank text.</summary>
    public static Expr? Parse(string? text)
    {
        if (text == null) return null;
        bool blank = true;
        foreach (char c in text)
            if (c != ' ' && c != '\t') { blank = false; break; }
        if (blank) return null;
        var p = new Parser(text);
        p.Sum();
        p.SkipSpace();
        // Sum stops at the first character it can't continue with. For "2 3" that is position 2,
        // and the leftover is refused.
        if (p.Pos < text.Length)
            throw new FormatException("Biểu thức sai: \"" + text + "\" ở vị trí " + p.Pos);
        return new Expr(p.Ops.ToArray(), p.Args.ToArray(), text);
    }

    /// <summary>
    /// An absent expression counts as 0.
    /// </summary>
    public static long Eval(Expr? e, in Ctx c) => e == null ? 0 : e.Eval(c);

    public long Eval(in Ctx c)
    {
        var st = _stack ??= new long[StackSize];
        // n is the number of values on the stack. For "2 + 3 * self.level" at level 4 the program
        // pushes 2, 3 and 4, Mul leaves 2 and 12, and Add leaves 14, each times One.
        int n = 0;
        var op = _op;
        var arg = _arg;
        for (int i = 0; i < op.Length; i++)
        {
            switch (op[i])
            {
                case Const: st[n++] = arg[i]; break;
                case Value:
                    // Ctx.Make supplies an empty set, but a default Ctx has none, and the value
                    // then reads as 0.
                    if (c.Values == null) st[n] = 0;
                    else c.Values.TryGet((int)arg[i], out st[n]);
                    n++;
                    break;
                case Self: st[n++] = Field(c.W, c.Owner, (int)arg[i]); break;
                case Target: st[n++] = Field(c.W, c.Target, (int)arg[i]); break;
                case Event:
                    st[n++] = arg[i] switch { 0 => c.EvDamage, 1 => c.EvBurnedMana, 2 => c.EvHeal, _ => c.EvRawDamage };
                    break;
                case Neg: st[n - 1] = -st[n - 1]; break;
                default:
                {
                    // The right operand is on top, so "7 - 2" pops 2 as b and leaves 7 as a.
                    long b = st[--n];
                    long a = st[n - 1];
                    // Both factors carry One, so Mul divides it out once: 1_500_000 * 2_000_000 /
                    // One = 3_000_000. Div multiplies first to keep the fraction: 1 / 4 gives
                    // 250_000. The intermediate must fit a long, which holds while the product or
                    // dividend stays under about 9.2 million. Dividing by 0 gives 0.
                    st[n - 1] = op[i] switch
                    {
                        Add => a + b,
                        Sub => a - b,
                        Mul => a * b / One,
                        Div => b == 0 ? 0 : a * One / b,
                        Min => a < b ? a : b,
                        _ => a > b ? a : b,
                    };
                    break;
                }
            }
        }
        return st[0];
    }

    /// <summary>A unit's current hit points, mana or level, or a final stat, in Fx; 0 for no unit.</summary>
    public static long Field(World w, int unit, int field)
    {
        if (unit < 0) return 0;
        switch (field)
        {
            // Hit points, mana and level are scaled here, so 250 hit points become 250_000_000;
            // final stats are returned as stored.
            case CurrentHp: return w.Hp[unit] * One;
            case CurrentMana: return w.Mana[unit] * One;
            case Level: return w.Level[unit] * One;
            default:
                var s = w.Stat[unit];
                return s == null ? 0 : s.Final[field];
        }
    }

    /// <summary>Recursive-descent parser emitting postfix ops; tracks stack depth so evaluation never overflows.</summary>
    private sealed class Parser
    {
        private readonly string _s;
        public int Pos;
        public readonly List<byte> Ops = new();
        public readonly List<long> Args = new();
        /// <summary>
        /// Values on the stack after the operations emitted so far.
        /// </summary>
        private int _depth;
        private int _nesting;

        public Parser(string s) { _s = s; }

        private FormatException Fail(string reason) => new("Biểu thức sai: \"" + _s + "\": " + reason);

        public void SkipSpace()
        {
            while (Pos < _s.Length && (_s[Pos] == ' ' || _s[Pos] == '\t')) Pos++;
        }

        private void Emit(byte op, long arg = 0)
        {
            Ops.Add(op);
            Args.Add(arg);
            if (op <= Event)
            {
                // Refuses the value that would need slot 33, so st[n] in Eval stays within the
                // array. "1+(2+(3+4))" needs 4 slots, while "1+2+3+4" needs only 2.
                if (++_depth > StackSize) throw Fail("cần quá " + StackSize + " ô ngăn xếp");
            }
            else if (op != Neg) _depth--;
        }

        /// <summary>
        /// Skips blanks but leaves the character itself for the caller to consume.
        /// </summary>
        private bool Peek(char c)
        {
            SkipSpace();
            return Pos < _s.Length && _s[Pos] == c;
        }

        /// <summary>
        /// Looping makes the operators left-associative: "8 - 3 - 2" emits 8, 3, Sub, 2, Sub and
        /// gives 3. Product handles * and / before control returns here, which gives them
        /// precedence.
        /// </summary>
        public void Sum()
        {
            Product();
            while (true)
            {
                if (Peek('+')) { Pos++; Product(); Emit(Add); }
                else if (Peek('-')) { Pos++; Product(); Emit(Sub); }
                else return;
            }
        }

        private void Product()
        {
            Unary();
            while (true)
            {
                if (Peek('*')) { Pos++; Unary(); Emit(Mul); }
                else if (Peek('/')) { Pos++; Unary(); Emit(Div); }
                else return;
            }
        }

        /// <summary>
        /// Parses one operand. A leading minus applies to that operand alone, so "-2*3" emits 2,
        /// Neg, 3, Mul.
        /// </summary>
        private void Unary()
        {
            SkipSpace();
            if (Pos >= _s.Length) throw Fail("thiếu vế");
            char c = _s[Pos];
            if (c == '-')
            {
                Pos++;
                Nest();
                Unary();
                _nesting--;
                Emit(Neg);
                return;
            }
            if (c == '(')
            {
                Pos++;
                Nest();
                Sum();
                _nesting--;
                if (!Peek(')')) throw Fail("thiếu )");
                Pos++;
                return;
            }
            // Must come before the name test, because digits and the dot are name characters too.
            if (IsDigit(c) || (c == '.' && Pos + 1 < _s.Length && IsDigit(_s[Pos + 1])))
            {
                Emit(Const, Number());
                return;
            }
            if (IsNameChar(c))
            {
                Name();
                return;
            }
            throw Fail("ký tự lạ '" + c + "'");
        }

        private void Nest()
        {
            if (++_nesting > MaxNesting) throw Fail("lồng quá sâu");
        }

        /// <summary>
        /// Reads digits straight into millionths: "1.25" gives whole 1 and frac 25, padded to
        /// 250_000, so 1_250_000. A seventh decimal is refused rather than rounded.
        /// </summary>
        private long Number()
        {
            long whole = 0;
            while (Pos < _s.Length && IsDigit(_s[Pos]))
            {
                // Checked before the multiplication, so that neither whole nor whole * One + frac
                // can overflow a long.
                if (whole > (long.MaxValue / One - 9) / 10) throw Fail("số quá lớn");
                whole = whole * 10 + (_s[Pos++] - '0');
            }
            long frac = 0;
            int digits = 0;
            if (Pos < _s.Length && _s[Pos] == '.')
            {
                Pos++;
                while (Pos < _s.Length && IsDigit(_s[Pos]))
                {
                    if (digits == 6) throw Fail("số quá 6 chữ số lẻ");
                    frac = frac * 10 + (_s[Pos++] - '0');
                    digits++;
                }
            }
            for (int i = digits; i < 6; i++) frac *= 10;
            return whole * One + frac;
        }

        private void Name()
        {
            int start = Pos;
            while (Pos < _s.Length && IsNameChar(_s[Pos])) Pos++;
            string name = _s.Substring(start, Pos - start);
            if (name == "min" || name == "max")
            {
                if (!Peek('(')) throw Fail("thiếu ( sau " + name);
                Pos++;
                // One nesting level covers both arguments and is released after the second.
                Nest();
                Sum();
                if (!Peek(','))
                {
                    if (Pos >= _s.Length) throw Fail("thiếu )");
                    throw Fail(name + " cần 2 tham số");
                }
                Pos++;
                Sum();
                _nesting--;
                if (!Peek(')')) throw Fail("thiếu )");
                Pos++;
                Emit(name == "min" ? Min : Max);
                return;
            }
            int dot = name.IndexOf('.');
            if (dot < 0)
            {
                // A name without a dot is an ability value, looked up at evaluation; parsing does
                // not check that it exists.
                Emit(Value, Names.Id(name));
                return;
            }
            // Splits at the first dot: "self.level" gives the prefix self and the field level.
            string prefix = name.Substring(0, dot), field = name.Substring(dot + 1);
            if (prefix == "event")
            {
                int ev = field switch { "damage" => 0, "burned_mana" => 1, "heal" => 2, "raw_damage" => 3, _ => -1 };
                if (ev < 0) throw Fail("dữ liệu sự kiện '" + field + "' không có");
                Emit(Event, ev);
                return;
            }
            int code = field switch
            {
                "current_hp" => CurrentHp,
                "current_mana" => CurrentMana,
                "level" => Level,
                _ => StatBlock.FromName(field),
            };
            // The field is checked before the prefix, so an unknown field is reported first.
            if (code < 0) throw Fail("chỉ số '" + field + "' không có trong STAT-01");
            if (prefix == "self") Emit(Self, code);
            else if (prefix == "target") Emit(Target, code);
            else throw Fail("không rõ '" + name + "'");
        }

        private static bool IsDigit(char c) => c >= '0' && c <= '9';

        /// <summary>
        /// The dot is included so that "self.current_hp" is read as one name and split afterwards.
        /// </summary>
        private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c == '_' || c == '.';
    }
}
