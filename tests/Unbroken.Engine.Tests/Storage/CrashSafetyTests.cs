using System.Diagnostics;
using System.Globalization;
using Unbroken.Engine;
using Xunit.Abstractions;

namespace Unbroken.Engine.Tests.Storage;

/// <summary>
/// Kills a process that writes to the store (SIGKILL, at seeded random moments) again and again,
/// and checks after every kill that each write it reported as returned is in the file, and that a
/// pair of writes made in one atomic step is there whole or not at all.
/// </summary>
[Trait("Category", "Slow")]
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every run kills this many writers in full. A kill costs a writer's start (about 0.2 s of processor time),
    /// so the lanes below spread them over the machine's cores: some 25 s on 16 cores, 90 s on 4.
    /// </summary>
    private const int Kills = 1000;

    /// <summary>Each lane kills its own writer in its own folder, side by side with the others.</summary>
    private static readonly int Lanes = Math.Clamp(Environment.ProcessorCount, 4, 16);

    [Fact]
    public async Task Every_write_that_returned_survives_a_kill()
    {
        var clock = Stopwatch.StartNew();
        var lanes = await Task.WhenAll(Enumerable.Range(0, Lanes)
            .Select(lane => Task.Factory.StartNew(() => RunLane(seed: 20260314 + lane, Kills / Lanes + (lane < Kills % Lanes ? 1 : 0)),
                TaskCreationOptions.LongRunning)));

        var total = lanes.Aggregate((a, b) => a + b);
        output.WriteLine($"{total.Kills} kills in {Lanes} lanes in {clock.Elapsed.TotalSeconds:F1} s: {total.Confirmed} reported writes, all held; " +
                         $"{total.MidWrite} kills inside a write ({total.MidWriteLanded} of those writes landed), " +
                         $"{total.BeforeReady} before the store was open");
        Assert.Equal(Kills, total.Kills);
        Assert.True(total.Confirmed > Kills, $"too few writes were reported ({total.Confirmed}) for the kills to test anything");
        Assert.True(total.MidWrite > 0, "no kill landed inside a write");
    }

    private static LaneResult RunLane(int seed, int kills)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var random = new Random(seed);
        var expected = new Dictionary<string, string>(StringComparer.Ordinal); // what the file must hold
        var result = new LaneResult();

        for (var run = 0; run < kills; run++)
        {
            using var writer = WriterProcess.Start(folder.Path, "loop", (run * 100_000).ToString(CultureInfo.InvariantCulture));
            if (run % 10 == 0)
            {
                // Now and then strike early: while the runtime starts or the store opens and recovers.
                Thread.Sleep(random.Next(0, 150));
            }
            else
            {
                Assert.True(writer.WaitForLine("ready", TimeSpan.FromSeconds(20)), "the writer did not start: " + writer.Errors);
                Thread.Sleep(random.Next(20, 150));
            }
            Assert.False(writer.HasExited, "the writer stopped by itself: " + writer.Errors);
            writer.Kill();
            result.Kills++;

            var lines = writer.CompleteLines();
            if (!lines.Contains("ready")) result.BeforeReady++;
            (string Key, string Value)? inFlight = null;
            foreach (var line in lines)
            {
                if (line.StartsWith("> ", StringComparison.Ordinal)) inFlight = Split(line);
                else if (line.StartsWith("= ", StringComparison.Ordinal))
                {
                    var (key, value) = Split(line);
                    Assert.Equal(inFlight, (key, value));
                    expected[key] = value;
                    inFlight = null;
                    result.Confirmed++;
                }
            }
            Assert.DoesNotContain("warning", writer.Errors);

            using (var store = PreferenceStore.Open(folder.Path))
            {
                Assert.True(store.IsPersistent);
                if (inFlight is var (flightKey, flightValue))
                {
                    // Killed inside a write: either outcome is fine, as it was never reported.
                    result.MidWrite++;
                    if (Read(store, flightKey) == flightValue)
                    {
                        result.MidWriteLanded++;
                        expected[flightKey] = flightValue;
                    }
                }
                foreach (var (key, value) in expected)
                    Assert.True(Read(store, key) == value, $"after kill {run + 1}: {key} should be {value}, is {Read(store, key) ?? "absent"}");
            }
            Assert.Empty(log.Lines);
        }
        Assert.DoesNotContain(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        return result;
    }

    private static (string Key, string Value) Split(string line)
    {
        var body = line[2..];
        var eq = body.IndexOf('=', StringComparison.Ordinal);
        return (body[..eq], body[(eq + 1)..]);
    }

    private static string? Read(PreferenceStore store, string key)
    {
        if (key == "pair")
        {
            // Written in one atomic step: both keys or neither.
            var (a, b) = (Read(store, "pairA"), Read(store, "pairB"));
            return a == b ? a : $"torn ({a ?? "absent"}, {b ?? "absent"})";
        }
        if (!store.HasKey(key)) return null;
        return key.StartsWith("int", StringComparison.Ordinal) || key.StartsWith("pair", StringComparison.Ordinal)
            ? store.GetInt(key).ToString(CultureInfo.InvariantCulture)
            : store.GetString(key);
    }

    private sealed class LaneResult
    {
        public int Kills, Confirmed, MidWrite, MidWriteLanded, BeforeReady;

        public static LaneResult operator +(LaneResult a, LaneResult b) => new()
        {
            Kills = a.Kills + b.Kills,
            Confirmed = a.Confirmed + b.Confirmed,
            MidWrite = a.MidWrite + b.MidWrite,
            MidWriteLanded = a.MidWriteLanded + b.MidWriteLanded,
            BeforeReady = a.BeforeReady + b.BeforeReady,
        };
    }
}
