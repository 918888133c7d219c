using System.Globalization;
using Skeinwork.Engine.Storage;

// A separate process that writes to a key-value store and then waits to be killed, so a test can check
// that every value it was told about survives a process that never shut down cleanly.
// Usage: write <database> <count>   writes <count> keys of each kind, prints "ready", then blocks
//        read <database> <count>    prints every value, one "key=kind:value" line each
if (args.Length != 3 || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int count))
{
    Console.Error.WriteLine("usage: write|read <database> <count>");
    return 2;
}
var store = KeyValueStore.Open(args[1]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("store is not persistent");
    return 3;
}
switch (args[0])
{
    case "write":
        for (int i = 0; i < count; i++)
        {
            store.SetInt("int" + i, i * 1000 - 7);
            store.SetFloat("float" + i, i + 0.25f);
            store.SetString("text" + i, "值" + i + " \"quoted\" 'x'; DROP TABLE kv;");
        }
        Console.WriteLine("ready");
        Console.Out.Flush();
        // Wait to be killed; should the test itself die first, its end of our input closes and we leave.
        while (Console.In.ReadLine() != null)
        {
        }
        return 0;
    case "read":
        for (int i = 0; i < count; i++)
        {
            Console.WriteLine("int" + i + "=" + store.KindOf("int" + i) + ":" + store.GetInt("int" + i, -1).ToString(CultureInfo.InvariantCulture));
            Console.WriteLine("float" + i + "=" + store.KindOf("float" + i) + ":" + store.GetFloat("float" + i, -1).ToString("R", CultureInfo.InvariantCulture));
            Console.WriteLine("text" + i + "=" + store.KindOf("text" + i) + ":" + store.GetString("text" + i, "<none>"));
        }
        return 0;
    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}
