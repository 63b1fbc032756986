using System.Text;
using Unbroken.Engine;

namespace Unbroken.Desktop.Hosting;

/// <summary>The debug log's lines on standard error and in "unbroken.log" in the data folder (the previous run's kept as "unbroken.log.1").</summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "unbroken.log";
    private readonly List<IDisposable> sinks = new();
    private StreamWriter? file;

    public static LogFile Start(string dataDir, bool toStandardError = true)
    {
        var log = new LogFile();
        if (toStandardError) log.sinks.Add(Debug.AddSink(line => Console.Error.WriteLine(line)));
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, FileName);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            // Shared for deletion too: a second copy of the game on the same folder can then move this log aside
            // on Windows as it can elsewhere (this copy goes on writing to it under its new name).
            log.file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
            var writer = log.file;
            log.sinks.Add(Debug.AddSink(line =>
            {
                lock (writer) writer.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("log: cannot write " + FileName + " in " + dataDir + " (" + e.Message + "); logging to standard error only");
        }
        return log;
    }

    public void Dispose()
    {
        foreach (var s in sinks) s.Dispose();
        sinks.Clear();
        file?.Dispose();
        file = null;
    }
}
