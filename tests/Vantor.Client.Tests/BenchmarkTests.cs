/*
 * Drives the automatic benchmark through a full match and two cut short, on a clock moved by hand,
 * so minutes of play need no real waiting. Run feeds one Benchmark identical 50 Hz frames and
 * notes how its setting changes. The tests then read the text, summary and JSON body, and follow
 * the hand-over in order: TakeSend says that a log is due, Sent reports the outcome, and further
 * frames lead to Finished.
 */
using Vantor.Client.Automation;

namespace Vantor.Client.Tests;

public class BenchmarkTests
{
    private sealed class Run
    {
        public double Now;
        public readonly Benchmark B;
        public readonly List<int> Settings = new();

        /// <summary>
        /// The lambda reads the field at each call, so raising Now in Play moves the benchmark's
        /// clock too.
        /// </summary>
        public Run() => B = new Benchmark(() => Now, "vantor-0.1.7", "pc");

        /// <summary>Frames of 1/50 s for the given time; the GPU figure is what the platform gave (0 = none).</summary>
        public void Play(double seconds, bool matchRuns = true, double gpu = 0)
        {
            // Summing 0.02 drifts slightly; the 1e-9 margin stops that drift from adding a frame.
            // Play(0.02) gives exactly one.
            for (double t = 0; t < seconds - 1e-9; t += 0.02)
            {
                Now += 0.02;
                B.Frame(new BenchFrame(0.02, 1.5, 0.5, 0.25, 120, 8, 3, gpu), matchRuns);
                // Only changes are kept, so a setting held for 23 s adds one entry, not 1150.
                if (Settings.Count == 0 || Settings[^1] != B.Setting) Settings.Add(B.Setting);
            }
        }
    }

    [Fact]
    public void A_whole_run_measures_the_nine_settings_in_order_then_sends_and_finishes()
    {
        var r = new Run();
        r.Play(10.5);
        Assert.StartsWith("Bài đo: chờ lính và tướng ra đường… 65 giây", r.B.Text);
        // With the 10.5 s already played this reaches 75 s, the end of the wait (hence "65 giây"
        // above, from 64.5 left). Nine settings of 23 s follow, and 1 s to spare.
        r.Play(64.5 + 9 * 23 + 1);
        Assert.Equal([Benchmark.AllOn, 0, 1, 2, 3, 4, 5, 6, 7, 8, Benchmark.AllOn], r.Settings);
        Assert.Equal(9, r.B.Measured);
        Assert.True(r.B.TakeSend());
        Assert.False(r.B.TakeSend());
        Assert.Equal("Bài đo xong — đang gửi log…", r.B.Text);
        string[] rows = r.B.Summary.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Bài đo tự động · vantor-0.1.7 · pc", rows[0]);
        Assert.Equal("đủ hết                   FPS 50.0 · CPU 8.0 · vẽ 3.0 · GPU không có · luật 1.50 · hình 0.50 · giao diện 0.25 · 120 đơn vị", rows[1]);
        Assert.StartsWith("độ phân giải 70%", rows[9]);
        Assert.StartsWith("\"bench\":[{\"name\":\"đủ hết\",\"fps\":50.00,\"cpu_main_ms\":8.000,\"cpu_render_ms\":3.000,\"gpu_ms\":null,\"sim_ms\":1.500,", r.B.DataBody);
        using var doc = System.Text.Json.JsonDocument.Parse("{" + r.B.DataBody + "}");
        Assert.Equal(9, doc.RootElement.GetProperty("bench").GetArrayLength());
        // 1000 frames at 50 Hz are 20 s, so 3 s of each 23 s setting go untimed; the extra frame
        // allows for rounding at the edge.
        Assert.InRange(doc.RootElement.GetProperty("bench")[0].GetProperty("timed_frames").GetInt32(), 1000, 1001);

        r.B.Sent(true, "42");
        Assert.Equal("Bài đo xong · ĐÃ GỬI: 42", r.B.Text);
        // Finished comes about 6 s after Sent: not yet at 5.9 s, but by 6.1 s.
        r.Play(5.9);
        Assert.False(r.B.Finished);
        r.Play(0.2);
        Assert.True(r.B.Finished);
    }

    [Fact]
    public void A_match_ending_early_stops_measuring_and_sends_what_it_has()
    {
        var r = new Run();
        // Two settings complete and the third is 10 s in when the match ends; that partial one is
        // left out of Measured and of the summary.
        r.Play(75 + 23 + 23 + 10, gpu: 2);
        r.Play(0.02, matchRuns: false);
        Assert.Equal(Benchmark.AllOn, r.B.Setting);
        Assert.Equal(2, r.B.Measured);
        Assert.True(r.B.TakeSend());
        Assert.Contains("GPU 2.0", r.B.Summary);
        Assert.Equal(3, r.B.Summary.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        r.B.Sent(false, "0 connection refused");
        Assert.Equal("Bài đo xong · LỖI GỬI: 0 connection refused", r.B.Text);
    }

    [Fact]
    public void A_match_over_before_any_setting_still_sends_the_version_line()
    {
        var r = new Run();
        r.Play(3);
        r.Play(0.02, matchRuns: false);
        Assert.True(r.B.TakeSend());
        Assert.Equal("Bài đo tự động · vantor-0.1.7 · pc\n", r.B.Summary);
        Assert.Equal("\"bench\":[]", r.B.DataBody);
    }
}
