using System.Globalization;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Storage;
using Tharvel.SaveWriter;

// Writes the save file at args[0] through the key-value store, over and over, until killed:
// generation n holds highScore = n and a payload that only generation n has. After each save it
// prints "saved n", so a test that kills it knows which generations were complete.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tharvel.SaveWriter SAVE_FILE");
    return 2;
}
var store = new KeyValueStore(args[0], new Log { EchoToConsole = false });
for (var generation = store.GetInt("highScore") + 1; ; generation++)
{
    store.SetInt("highScore", generation);
    store.SetString("payload", SavePayload.For(generation));
    store.Save();
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {generation}"));
    Console.Out.Flush();
}
