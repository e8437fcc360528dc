using System.Diagnostics;
using System.Globalization;
using Quintorax.Engine;

// Writes to the progress store as fast as it can so a test can kill it mid-save. Every 50 rounds it flushes
// and prints the round it flushed; whatever it printed must survive the kill. It carries on from the stored
// "last" round, so consecutive runs extend one sequence. It stops by itself after half a minute in case the
// test that started it is gone.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quintorax.StoreProbe FOLDER");
    return 2;
}

var log = new DebugLog();
log.AddSink(static (level, line) => Console.Error.WriteLine($"{level}: {line}"));
using var store = FilePreferenceStore.Open(args[0], log);

var deadline = Stopwatch.StartNew();
var i = store.HasKey("last") ? store.GetInt("last") + 1 : 0;
var stdout = Console.Out;
stdout.WriteLine("ready");
stdout.Flush();
while (deadline.Elapsed < TimeSpan.FromSeconds(30))
{
    store.SetInt("k" + (i % 50).ToString(CultureInfo.InvariantCulture), i);
    store.SetInt("last", i);
    if (i % 50 == 0)
    {
        if (!store.Flush())
        {
            return 1;
        }

        stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        stdout.Flush();
    }

    i++;
}

return 0;
