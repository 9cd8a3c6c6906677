/*
 * Throws tens of thousands of broken texts at three parsers and checks which exceptions come out.
 * Inputs are either drawn character by character from an alphabet or made by damaging a
 * valid-looking seed, which gets deeper into the grammar than pure noise. Each test creates its
 * generator from a fixed number, so a failing input comes back on the next run. Text that happens
 * to parse is a pass too, and expressions that parse are also evaluated.
 */
using System.Text;
using Vantor.Sim;

namespace Vantor.Sim.Tests;

/// <summary>
/// Random and mutated inputs for the reader, the expression parser and the content loader: every failure
/// must be one of their own format or key-not-found errors, never an index error, a hang or a stack overflow.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// The letters suffice to spell true, false and null, and the expression alphabet can spell
    /// min, max, self, target and event. A character listed twice is drawn twice as often.
    /// </summary>
    private const string JsonAlphabet = "{}[]\",:.-+0123456789 \n\ttruefalsn\\eaé";
    private const string ExprAlphabet = "()+-*/,. \t0123456789minaxselftargvd_.xé";

    /// <summary>
    /// Effect e1 refers to e2 and holds formulas in strings, so one edit can break the JSON, a
    /// formula or a reference.
    /// </summary>
    private const string Seed = """
        [{"id": "e1", "duration": "min(2, self.max_hp * 0.1) + 1", "states": [0, 9], "tags": ["buff"],
          "modifiers": [{"stat": "evasion", "value": 0.25, "per_attribute": "agility"}],
          "triggers": [{"event": "attack_landed", "chance": "0.2", "actions": [{"_class": "apply_effect_action", "effect": "e2"}]}]},
         {"id": "e2", "periodic_actions": [{"_class": "damage_action", "amount": "event.damage * -0.5"}]}]
        """;

    /// <summary>
    /// The length runs from 0 to maxLen - 1, so empty text is among the inputs.
    /// </summary>
    private static string Random(Random r, string alphabet, int maxLen)
    {
        int n = r.Next(maxLen);
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++) sb.Append(alphabet[r.Next(alphabet.Length)]);
        return sb.ToString();
    }

    private static string Mutate(Random r, string s, string alphabet)
    {
        var sb = new StringBuilder(s);
        int edits = 1 + r.Next(4);
        // The length check stops the loop once the text is empty, since there is then no character
        // left to index. A cut at position 0 does that in one edit.
        for (int k = 0; k < edits && sb.Length > 0; k++)
        {
            int at = r.Next(sb.Length);
            switch (r.Next(4))
            {
                case 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, alphabet[r.Next(alphabet.Length)]); break;
                case 2: sb[at] = alphabet[r.Next(alphabet.Length)]; break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Both prefixes are allowed because loading content runs the JSON reader and the expression
    /// parser. Any other exception type is not caught here and fails the test.
    /// </summary>
    private static void OnlyOwnErrors(Action a)
    {
        try { a(); }
        catch (FormatException e) { Assert.True(e.Message.StartsWith("JSON lỗi ở vị trí ") || e.Message.StartsWith("Biểu thức sai: "), e.Message); }
        catch (KeyNotFoundException) { }
    }

    [Fact]
    public void Json_reader_fails_only_with_format_errors()
    {
        var r = new Random(12345);
        for (int i = 0; i < 30_000; i++)
        {
            string text = i % 2 == 0 ? Random(r, JsonAlphabet, 40) : Mutate(r, Seed, JsonAlphabet);
            try { JsonLite.Parse(text); }
            catch (FormatException e) { Assert.StartsWith("JSON lỗi ở vị trí ", e.Message); }
        }
        // Deep nesting of every kind of container.
        foreach (string open in new[] { "[", "{\"a\":", "[{\"a\":[" })
        {
            // The containers are never closed, so the reader has to give up on depth or on the
            // missing end. A stack overflow cannot be caught in .NET and would kill the run
            // instead of failing one test.
            var deep = new StringBuilder();
            for (int i = 0; i < 50_000; i++) deep.Append(open);
            Assert.Throws<FormatException>(() => JsonLite.Parse(deep.ToString()));
        }
    }

    [Fact]
    public void Expression_parser_fails_only_with_format_errors()
    {
        var r = new Random(54321);
        string[] seeds = { "min(2, self.max_hp * 0.1) + 1", "-(damage - 3) / max(target.level, .5)", "event.damage * lifesteal" };
        var c = Ctx.Make(TestWorld.Empty(), 0, -1, null);
        for (int i = 0; i < 30_000; i++)
        {
            string text = i % 2 == 0 ? Random(r, ExprAlphabet, 30) : Mutate(r, seeds[r.Next(seeds.Length)], ExprAlphabet);
            // Blank text parses to null, which the conditional call skips. Evaluation sits inside
            // the same try, so it may not throw anything else either, for instance on a division
            // by zero.
            try { Expr.Parse(text)?.Eval(c); }
            catch (FormatException e) { Assert.StartsWith("Biểu thức sai: \"", e.Message); }
        }
        Assert.Throws<FormatException>(() => Expr.Parse(new string('(', 100_000)));
        // Nested function calls need the depth limit as much as plain brackets do, since each
        // argument can open another call.
        Assert.Throws<FormatException>(() => Expr.Parse(string.Concat(Enumerable.Repeat("min(1,", 20_000))));
    }

    [Fact]
    public void Content_loader_fails_only_with_its_own_errors()
    {
        var r = new Random(777);
        for (int i = 0; i < 10_000; i++)
        {
            // The added letters let an edit turn one key or id into another well-formed one, which
            // leads to missing-key errors rather than syntax errors.
            string effects = Mutate(r, Seed, JsonAlphabet + "_abcdefghijklmnopqrstuvwxyz");
            // A new GameData for each round keeps a half-finished load from affecting the next
            // one.
            OnlyOwnErrors(() => ContentLoader.Load(new GameData(), effects, "[]", "[]"));
        }
    }
}
