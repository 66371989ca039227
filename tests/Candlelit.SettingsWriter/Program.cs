using Candlelit.Engine;

// settings-writer FILE FIRST: writes "Save" = FIRST, FIRST + 1, ... through the game's store until it is killed.
// Each value is announced on standard output just before it is handed to the store, so the test
// knows the newest value a kill may leave. "graphics Settings" is written once first and must survive.
var store = StoredSettings.Open(args[0], new Log());
store.SetInt("graphics Settings", 2);
store.Flush();
Console.WriteLine("ready");
for (int i = int.Parse(args[1]); ; i++)
{
    Console.WriteLine(i);
    store.SetInt("Save", i);
    // A checkpoint is crossed every few frames at most; this keeps a write in flight nearly always.
    Thread.Sleep(1);
}
