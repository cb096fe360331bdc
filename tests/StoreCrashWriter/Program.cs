// Writes batches to a local store until it is killed: each batch sets every key to the batch number and
// saves, then overwrites them with the negative number without saving. A reopened store must hold one
// complete saved batch and nothing of the unsaved writes.
using Velmora.Engine;

var store = SqliteLocalStore.Open(args[0], new GameLog());
for (var batch = 1; ; batch++)
{
    for (var key = 0; key < 50; key++) store.SetInt($"k{key}", batch);
    store.SetString("text", $"batch {batch}");
    store.Save();
    Console.WriteLine(batch);
    Console.Out.Flush();
    for (var key = 0; key < 50; key++) store.SetInt($"k{key}", -batch);
}
