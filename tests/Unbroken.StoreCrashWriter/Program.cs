// Writes preferences in a loop and reports on standard output, one flushed line each:
//   "> key=value" just before a write and "= key=value" once it has returned.
// The store's tests kill this process at random moments and then check that every reported
// write is still there.
//
//   Unbroken.StoreCrashWriter --data-dir DIR loop START
//       endless: write number n = START, START+1, ... to an int key or (every fourth) a text key; every eighth
//       goes to the two int keys pairA and pairB in one atomic step, reported as the key "pair"
//   Unbroken.StoreCrashWriter --data-dir DIR keys PREFIX COUNT
//       waits for a line on standard input, writes PREFIX0..PREFIX{COUNT-1} = index, prints "done"
//
// "ready" is printed once the store is open. Store log lines go to standard error.
using System.Globalization;
using Unbroken.Engine;

var rest = args.ToList();
var at = rest.IndexOf("--data-dir");
var folder = at >= 0 && at + 1 < rest.Count ? rest[at + 1] : null;
if (folder != null) rest.RemoveRange(at, 2);
if (folder == null || rest.Count < 2 || (rest[0] == "keys" && rest.Count < 3))
{
    Console.Error.WriteLine("usage: --data-dir DIR (loop START | keys PREFIX COUNT)");
    return 2;
}

using var sink = Debug.AddSink(line => Console.Error.WriteLine(line));
var stdout = Console.Out;

using var store = PreferenceStore.Open(folder);
stdout.Write("ready\n");
stdout.Flush();

switch (rest[0])
{
    case "loop":
        for (var n = int.Parse(rest[1], CultureInfo.InvariantCulture); ; n++)
        {
            if (n % 8 == 5)
            {
                stdout.Write($"> pair={n}\n");
                stdout.Flush();
                store.Atomically(() =>
                {
                    store.SetInt("pairA", n);
                    store.SetInt("pairB", n);
                });
                stdout.Write($"= pair={n}\n");
            }
            else if (n % 4 == 3)
            {
                string key = "text" + (n % 8), value = "v" + n + "-é✓";
                stdout.Write($"> {key}={value}\n");
                stdout.Flush();
                store.SetString(key, value);
                stdout.Write($"= {key}={value}\n");
            }
            else
            {
                var key = "int" + (n % 24);
                stdout.Write($"> {key}={n}\n");
                stdout.Flush();
                store.SetInt(key, n);
                stdout.Write($"= {key}={n}\n");
            }
            stdout.Flush();
        }

    case "keys":
        var prefix = rest[1];
        var count = int.Parse(rest[2], CultureInfo.InvariantCulture);
        Console.In.ReadLine();
        for (var i = 0; i < count; i++) store.SetInt(prefix + i, i);
        stdout.Write("done\n");
        stdout.Flush();
        return 0;

    default:
        Console.Error.WriteLine("unknown mode " + rest[0]);
        return 2;
}
