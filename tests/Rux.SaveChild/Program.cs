using System.Globalization;
using Rux.Engine;

// Usage: Rux.SaveChild FOLDER. Continues the counter stored in FOLDER/settings.json, saving each step and
// printing the counter only once its save has returned, until it is killed.
// Rux.SaveChild --lock FOLDER: takes the data folder's lock, prints "locked" and holds it until killed.
if (args[0] == "--lock")
{
    using var held = DataFolderLock.Take(args[1]);
    Console.Out.WriteLine("locked");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}

var path = Path.Combine(args[0], "settings.json");
var store = new SettingsStore(new EngineLog(), path);
var counter = store.GetInt("counter");
Console.Out.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    // A payload that must always agree with the counter, so a torn write cannot pass unseen.
    store.SetString("payload", new string((char)('a' + (counter % 26)), 4000 + (counter % 97)));
    if (!store.Save())
    {
        return 1;
    }

    Console.Out.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
