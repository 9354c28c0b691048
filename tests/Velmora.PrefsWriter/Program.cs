using Velmora.Engine.Core;
using Velmora.Engine.Platform;

// Writes ever-growing values into a preference store and reports each committed one on standard output,
// so that a test can kill it at any moment and check what survived.
var store = new Preferences(Path.Combine(args[0], "prefs.json"), new Log { Quiet = true });
var padding = new string('x', 4096);
for (int i = store.GetInt("counter") + 1; ; i++)
{
    store.SetString("payload", padding + i);
    store.SetInt("counter", i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
