using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

// Usage: StoreWriter <directory> <key>...
// Writes key[c % keys] = c for c = 1, 2, 3... (continuing after the largest value already
// stored) and prints c after each write has returned, until it is killed.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: StoreWriter <directory> <key>...");
    return 2;
}

Log.WriteToStandardError = true;
var store = SettingsStore.Open(args[0]);
string[] keys = args[1..];
int counter = 0;
foreach (string key in keys) counter = Math.Max(counter, store.GetInt(key));

Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = 0; i < 1_000_000; i++) // bounded in case the parent never kills us
{
    counter++;
    store.SetInt(keys[counter % keys.Length], counter);
    Console.Out.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
return 0;
