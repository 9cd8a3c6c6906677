/*
 * Times the simulation tick by tick on a bot match and on a scenario, and reports speed, slowest
 * tick, allocation and a final state hash. The command first plays a throwaway match to warm up
 * the process, then measures the match and the scenario, wrapping each step in a Meter's Before
 * and After. With --systems it replays the same match through StepCosts, which splits the cost by
 * step. Allocation is read per thread, so the simulation has to run on the thread that measures
 * it.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Vantor.Content;
using Vantor.Report;
using Vantor.Scenarios;
using Vantor.Sim;
using Command = System.CommandLine.Command;

namespace Vantor.Cli;

/// <summary>`bench`: the simulation's cost on a bot-only 5v5 of a fixed seed and on the benchmark scenario.</summary>
public static class BenchCommand
{
    /// <summary>
    /// Ticks at the start of a run that are left out of the allocation figure and the warm maximum.
    /// Ticks count from 0, so 0 to 599 are warm-up and 600 is the first warm one.
    /// </summary>
    public const int WarmTicks = 600;

    /// <summary>What one run measured.</summary>
    public readonly record struct Figures(int Ticks, double TicksPerSecond, double MaxTickMs, int MaxTick, double MaxWarmTickMs,
        double AllocBytesPerTick, ulong Hash)
    {
        /// <summary>
        /// Above 1 the simulation runs faster than the game is played.
        /// </summary>
        public double RealtimeFactor => TicksPerSecond / Fix.TicksPerSecond;

        /// <summary>
        /// The hash is a string of 16 hex digits, because many JSON readers hold numbers as doubles
        /// and would round a 64-bit value.
        /// </summary>
        public string Json() => new Json()
            .Num("ticks", Ticks)
            .Num("ticks_per_second", TicksPerSecond)
            .Num("realtime_factor", RealtimeFactor)
            .Num("max_tick_ms", MaxTickMs)
            .Num("max_tick", MaxTick)
            .Num("max_warm_tick_ms", MaxWarmTickMs)
            .Num("alloc_bytes_per_tick", AllocBytesPerTick)
            .Str("hash", Hash.ToString("x16"))
            .End();

        /// <summary>
        /// Invariant culture keeps the decimal point the same on machines with other settings.
        /// </summary>
        public string Text() => string.Format(CultureInfo.InvariantCulture,
            "{0} ticks, {1:F0} ticks/s ({2:F0}x real time), slowest tick {3:F2} ms (tick {4}; {5:F2} ms after warm-up), " +
            "{6:F4} B/tick allocated after {7} warm-up ticks, hash {8:x16}",
            Ticks, TicksPerSecond, RealtimeFactor, MaxTickMs, MaxTick, MaxWarmTickMs, AllocBytesPerTick, WarmTicks, Hash);
    }

    /// <summary>
    /// Builds the command and its options; the work sits in the action, whose return value is the
    /// exit code.
    /// </summary>
    public static Command Create()
    {
        var seed = new Option<ulong>("--seed") { Description = "Seed of the bot-only 5v5", DefaultValueFactory = _ => 20261127UL };
        var minutes = new Option<int>("--minutes") { Description = "Cap on the match's game time", DefaultValueFactory = _ => 60 };
        var scenarioSeed = new Option<ulong>("--scenario-seed") { Description = "Seed of the benchmark scenario", DefaultValueFactory = _ => 1UL };
        var scenarioTicks = new Option<int>("--scenario-ticks") { Description = "Ticks of the benchmark scenario", DefaultValueFactory = _ => 9000 };
        var json = new Option<bool>("--json") { Description = "Print one JSON object with entries match and scenario" };
        var systems = new Option<bool>("--systems") { Description = "Also time each step of the tick on the match and print its share" };
        var cmd = new Command("bench", "Measure ticks per second, the slowest tick and allocation per warm tick");
        foreach (Option o in new Option[] { seed, minutes, scenarioSeed, scenarioTicks, json, systems }) cmd.Options.Add(o);
        cmd.SetAction(r =>
        {
            int cap = r.GetValue(minutes), n = r.GetValue(scenarioTicks);
            // Checked before the content is loaded, so bad arguments fail at once. With zero ticks
            // there would be nothing to measure.
            if (cap <= 0 || n <= 0)
            {
                Console.Error.WriteLine("bench: --minutes and --scenario-ticks must be positive");
                return Program.UsageError;
            }
            GameData data = GameContent.Load();
            // Must come before the measured match, or that match would also pay for first-use work
            // such as JIT compilation.
            WarmUp(data, r.GetValue(seed));
            MatchRun run = MatchRun.Create(data, "5v5", r.GetValue(seed), null, null);
            // The cap is given in minutes of game time and turned into ticks; the match ends
            // earlier if a side wins.
            Figures match = Match(run.World, cap * MatchRun.TicksPerMinute);
            Figures scenario = Scenario(new BenchScenario(r.GetValue(scenarioSeed)), n);
            // Stays null without --systems, and the output below leaves the step table out in that
            // case.
            StepCosts? costs = null;
            if (r.GetValue(systems))
            {
                // A second run of the same match, so the timing around every step does not weigh on the figures above.
                costs = new StepCosts();
                // Same data, seed and cap as the measured match, in a new world, because the first
                // one has already been played to its end.
                World again = MatchRun.Create(data, "5v5", r.GetValue(seed), null, null).World;
                while (again.Winner < 0 && again.Tick < cap * MatchRun.TicksPerMinute) again.StepTick(costs);
            }
            if (r.GetValue(json))
            {
                var j = new Json().Raw("match", match.Json()).Raw("scenario", scenario.Json());
                if (costs != null) j.Raw("systems", costs.Json());
                Console.Out.WriteLine(j.End());
            }
            else
            {
                // Winner is negative while nobody has won, 0 for blue, and another value is shown
                // as red.
                string end = run.World.Winner >= 0 ? (run.World.Winner == 0 ? "blue" : "red") + " won" : "no winner";
                Console.Out.WriteLine("match (5v5 seed " + run.Seed + ", " + end + " at " + PlayCommand.Clock(run.World.Tick) + "): " + match.Text());
                Console.Out.WriteLine("scenario (seed " + r.GetValue(scenarioSeed) + "): " + scenario.Text());
                if (costs != null) Console.Out.Write(costs.Text());
            }
            return 0;
        });
        return cmd;
    }

    /// <summary>Game time the process plays before measuring, on a world of its own.</summary>
    public const int ProcessWarmTicks = 3 * MatchRun.TicksPerMinute;

    /// <summary>
    /// Plays the first minutes of the match once, so that what the runtime sets up on first use in a process (compiled
    /// code, generic instances, statics) is not counted as the match's own cost.
    /// </summary>
    public static void WarmUp(GameData data, ulong seed)
    {
        // The world is dropped afterwards, so the measured match still starts at its first tick. A
        // win before ProcessWarmTicks ends the warm-up early.
        World w = MatchRun.Create(data, "5v5", seed, null, null).World;
        while (w.Winner < 0 && w.Tick < ProcessWarmTicks) w.StepTick();
    }

    /// <summary>Steps a match until a core falls or the cap.</summary>
    public static Figures Match(World w, int maxTicks)
    {
        // A new meter per run, since its counters are never reset. The loop's own checks and the
        // final hash fall outside the timed span.
        var m = new Meter();
        while (w.Winner < 0 && w.Tick < maxTicks)
        {
            m.Before();
            w.StepTick();
            m.After();
        }
        return m.Result(w.Hash());
    }

    /// <summary>
    /// Plays the given number of ticks with no check for a winner, unlike Match.
    /// </summary>
    public static Figures Scenario(BenchScenario b, int ticks)
    {
        var m = new Meter();
        for (int t = 0; t < ticks; t++)
        {
            m.Before();
            b.Step();
            m.After();
        }
        return m.Result(b.World.Hash());
    }

    /// <summary>Per-tick timing and, from the warm-up on, this thread's allocation.</summary>
    private sealed class Meter
    {
        private int _ticks;
        /// <summary>
        /// Times are raw Stopwatch counts until Result converts them. _warmBytes is the allocation
        /// reading at the end of the warm-up; -1 means the warm-up is not over.
        /// </summary>
        private long _total, _max, _maxWarm, _start, _warmBytes = -1, _warmTicks;
        /// <summary>
        /// Index of the slowest tick, counted from 0 by this meter and not read from the world.
        /// </summary>
        private int _maxTick;

        public void Before()
        {
            // True once per run, because After raises _ticks. The baseline is read before the
            // clock starts, so that reading it is not timed.
            if (_ticks == WarmTicks) _warmBytes = GC.GetAllocatedBytesForCurrentThread();
            _start = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// Must follow a Before, which set _start. The clock is read first, so the bookkeeping
        /// below does not count towards the tick.
        /// </summary>
        public void After()
        {
            long d = Stopwatch.GetTimestamp() - _start;
            _total += d;
            // Strictly greater, so of several equally slow ticks the earliest is kept.
            if (d > _max)
            {
                _max = d;
                _maxTick = _ticks;
            }
            // Holds from the tick whose Before took the baseline, so that tick is the first to
            // count as warm.
            if (_warmBytes >= 0)
            {
                _warmTicks++;
                if (d > _maxWarm) _maxWarm = d;
            }
            _ticks++;
        }

        /// <summary>
        /// Turns the counts into figures: with a Frequency of 10,000,000 a tick of 25,000 counts is
        /// 2.5 ms. A run of 600 ticks or fewer has no warm ticks and reports 0 for allocation and
        /// for the warm maximum; a run without measured time reports 0 ticks/s.
        /// </summary>
        public Figures Result(ulong hash)
        {
            double seconds = (double)_total / Stopwatch.Frequency;
            double alloc = _warmTicks > 0 ? (double)(GC.GetAllocatedBytesForCurrentThread() - _warmBytes) / _warmTicks : 0;
            double ms = 1000.0 / Stopwatch.Frequency;
            return new Figures(_ticks, seconds > 0 ? _ticks / seconds : 0, _max * ms, _maxTick, _maxWarm * ms, alloc, hash);
        }
    }

    /// <summary>Time spent in each step of the tick, summed over a match.</summary>
    public sealed class StepCosts : World.IStepMeter
    {
        /// <summary>
        /// Both arrays are indexed by a step's position in World.Steps, which also supplies the
        /// names for the output.
        /// </summary>
        private readonly long[] _sum = new long[World.Steps.Length];
        private readonly long[] _bytes = new long[World.Steps.Length];
        /// <summary>
        /// One pair of start readings is shared by the steps, so a Begin must be closed by its End
        /// before the next Begin.
        /// </summary>
        private long _start, _allocated;
        private int _ticks;

        public void Begin(int step)
        {
            // Step 0 marks a new tick. The count is thus already 1 during the first tick, which is
            // why End tests for more than WarmTicks: the 601st tick is the first to count, the
            // same one as in Meter.
            if (step == 0) _ticks++;
            // Read before the clock starts, so the query does not add to the step's time.
            _allocated = GC.GetAllocatedBytesForCurrentThread();
            _start = Stopwatch.GetTimestamp();
        }

        public void End(int step)
        {
            // The time is taken before the allocation query for the same reason. Unlike bytes,
            // time is summed from the first tick on.
            _sum[step] += Stopwatch.GetTimestamp() - _start;
            // Allocation counts from the warm-up on, as in the figures.
            if (_ticks > WarmTicks) _bytes[step] += GC.GetAllocatedBytesForCurrentThread() - _allocated;
        }

        /// <summary>Bytes a step allocated after the warm-up, in all.</summary>
        public long Bytes(int step) => _bytes[step];

        /// <summary>Mean microseconds per tick of each step.</summary>
        public double Micros(int step) => _ticks == 0 ? 0 : _sum[step] * 1e6 / Stopwatch.Frequency / _ticks;

        /// <summary>
        /// One entry per step, under the step's name and in World.Steps order. Time is a mean per
        /// tick, while bytes are a sum over the warm ticks.
        /// </summary>
        public string Json()
        {
            var j = new Json();
            for (int s = 0; s < _sum.Length; s++)
                j.Raw(World.Steps[s].Name, new Json().Num("us_per_tick", Micros(s)).Num("warm_bytes", Bytes(s)).End());
            return j.End();
        }

        public string Text()
        {
            double total = 0;
            // The total is needed before the first row can show its share. It adds up the steps,
            // so time spent between them is not in it.
            for (int s = 0; s < _sum.Length; s++) total += Micros(s);
            var b = new System.Text.StringBuilder();
            b.Append(string.Format(CultureInfo.InvariantCulture, "per step over {0} ticks ({1:F1} µs/tick in all):\n", _ticks, total));
            // With a total of 0 the share prints as 0 instead of dividing by zero.
            for (int s = 0; s < _sum.Length; s++)
                b.Append(string.Format(CultureInfo.InvariantCulture, "  {0,-14} {1,8:F2} µs/tick {2,5:F1} %  {3,8} B after warm-up\n",
                    World.Steps[s].Name, Micros(s), total > 0 ? 100 * Micros(s) / total : 0, Bytes(s)));
            return b.ToString();
        }
    }
}
