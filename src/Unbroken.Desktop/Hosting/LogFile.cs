using System.Globalization;
using System.Text;
using Unbroken.Engine;

namespace Unbroken.Desktop.Hosting;

/// <summary>
/// The debug log's lines on standard error and in "unbroken.log" in the data folder (the previous run's kept as
/// "unbroken.log.1"). The file never stops the game: a line it cannot take is dropped, once said on standard error,
/// and writing goes on when it can; past <see cref="MaxBytes"/> the file starts again, the full one kept as
/// "unbroken.log.1".
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "unbroken.log";

    /// <summary>The size at which the log starts a new file.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly List<IDisposable> sinks = new();
    private readonly object gate = new();
    private readonly UTF8Encoding encoding = new(false);
    private string? path;
    private FileStream? file;
    private long written;
    private bool dropping;

    public long MaxBytes { get; private init; } = DefaultMaxBytes;

    /// <param name="thisFlowOnly">Only the lines of the code that starts the log and what it runs (a test beside others).</param>
    public static LogFile Start(string dataDir, bool toStandardError = true, long maxBytes = DefaultMaxBytes, bool thisFlowOnly = false)
    {
        var log = new LogFile { MaxBytes = maxBytes };
        Func<Action<string>, IDisposable> add = thisFlowOnly ? Debug.Capture : Debug.AddSink;
        if (toStandardError) log.sinks.Add(add(line => Console.Error.WriteLine(line)));
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, FileName);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            log.path = path;
            log.file = Create(path);
            log.sinks.Add(add(log.Write));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("log: cannot write " + FileName + " in " + dataDir + " (" + e.Message + "); logging to standard error only");
        }
        return log;
    }

    // Shared for deletion too: a second copy of the game on the same folder can then move this log aside on Windows
    // as it can elsewhere (this copy goes on writing to it under its new name).
    private static FileStream Create(string path) =>
        new(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private void Write(string line)
    {
        var text = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line + Environment.NewLine;
        var bytes = encoding.GetBytes(text);
        lock (gate)
        {
            try
            {
                if (path is null) return;
                if (file is null)
                {
                    // A new file that could not be made at the last turn: try again.
                    file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                    written = file.Length;
                }
                if (written + bytes.Length > MaxBytes && written > 0) Rotate();
                file.Write(bytes);
                written += bytes.Length;
                if (dropping)
                {
                    dropping = false;
                    Console.Error.WriteLine("log: " + FileName + " takes lines again");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                if (dropping) return;
                dropping = true;
                Console.Error.WriteLine("log: cannot write " + path + " (" + e.Message + "); its lines are dropped until it can");
            }
        }
    }

    /// <summary>Keeps the full file as "unbroken.log.1" and starts a new one.</summary>
    private void Rotate()
    {
        file!.Dispose();
        file = null;
        written = 0;
        File.Move(path!, path + ".1", overwrite: true);
        file = Create(path!);
    }

    public void Dispose()
    {
        foreach (var s in sinks) s.Dispose();
        sinks.Clear();
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // nothing is buffered; a full disk cannot refuse the close
            }
            file = null;
        }
    }
}
