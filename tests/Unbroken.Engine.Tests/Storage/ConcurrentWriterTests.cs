using Unbroken.Engine;

namespace Unbroken.Engine.Tests.Storage;

/// <summary>Stores on separate connections, in one process and in several, writing different keys at the same time.</summary>
public sealed class ConcurrentWriterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Two_stores_in_one_process_writing_at_once_lose_nothing()
    {
        using var log = new LogCapture(folder.Path);
        const int perStore = 300;
        using var start = new Barrier(2);
        var threads = new[] { "a", "b" }.Select(prefix => new Thread(() =>
        {
            using var store = PreferenceStore.Open(folder.Path);
            start.SignalAndWait();
            for (var i = 0; i < perStore; i++)
            {
                store.SetInt($"{prefix}{i}", i);
                store.SetString($"{prefix}-text{i % 10}", $"{prefix}{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        using var reopened = PreferenceStore.Open(folder.Path);
        foreach (var prefix in new[] { "a", "b" })
        {
            for (var i = 0; i < perStore; i++) Assert.Equal(i, reopened.GetInt($"{prefix}{i}", -1));
            for (var t = 0; t < 10; t++) Assert.Equal($"{prefix}{perStore - 10 + t}", reopened.GetString($"{prefix}-text{t}"));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Two_writer_processes_and_this_one_writing_at_once_lose_nothing()
    {
        using var log = new LogCapture(folder.Path);
        const int perWriter = 150;
        using var a = WriterProcess.Start(folder.Path, "keys", "a", "150");
        using var b = WriterProcess.Start(folder.Path, "keys", "b", "150");
        using var store = PreferenceStore.Open(folder.Path);
        Assert.True(a.WaitForLine("ready", TimeSpan.FromSeconds(20)), a.Errors);
        Assert.True(b.WaitForLine("ready", TimeSpan.FromSeconds(20)), b.Errors);

        a.SendLine("go");
        b.SendLine("go");
        for (var i = 0; i < perWriter; i++) store.SetInt("c" + i, i);

        foreach (var writer in new[] { a, b })
        {
            Assert.True(writer.WaitForExit(TimeSpan.FromSeconds(60)), "a writer did not finish");
            Assert.Equal(0, writer.ExitCode);
            Assert.Contains("done", writer.CompleteLines());
            Assert.Equal("", writer.Errors); // no write failed, not even for a moment
        }
        store.Dispose();

        using var reopened = PreferenceStore.Open(folder.Path);
        foreach (var prefix in new[] { "a", "b", "c" })
            for (var i = 0; i < perWriter; i++)
                Assert.Equal(i, reopened.GetInt(prefix + i, -1));
        Assert.Empty(log.Lines);
    }
}
