using Bowhold.Engine.Persistence;
using Bowhold.Game;

// Saves the upgrades into the folder given, again and again, each save holding one number n on all
// ten lines (the gold and every level), n counting up from the number given. It writes "saved" once
// the first save is on the disk, so that the test knows that killing it from then on interrupts
// saving, and stops by itself after a while in case nobody does. Like the game, it holds the data
// folder's lock; started on a folder another saver holds, it says "not saving: ..." and saves nothing.
// With --once it makes one save of the number and ends: the kill test stops it at each call of that save.
var once = args.Length == 3 && args[2] == "--once";
if (args.Length != (once ? 3 : 2) || !int.TryParse(args[1], out var first))
{
    Console.Error.WriteLine("usage: Bowhold.SaveLoop FOLDER FIRST-NUMBER [--once]");
    return 2;
}
// The data folder is taken as the game takes it: a second saver on the folder does not save.
using var folderLock = DataFolderLock.Take(args[0]);
HeroUpgradesData.dataFolder = new PersistentDataFolder(args[0]) { WritesRefused = folderLock.Refusal };
HeroUpgradesData.log = Console.Error.WriteLine;
if (folderLock.Refusal is { } refusal)
{
    Console.Out.WriteLine("not saving: " + refusal);
    Console.Out.Flush();
}
// A saver that may not save tries for a second, then ends.
var until = DateTime.UtcNow.AddSeconds(folderLock.IsHeld ? 30 : 1);
for (var n = first; DateTime.UtcNow < until; n++)
{
    HeroUpgradesData.gold = n;
    for (var i = 0; i < HeroUpgradesData.data.Length; i++) HeroUpgradesData.data[i].SetLevel(n);
    HeroUpgradesData.isNeedSave = true;
    HeroUpgradesData.SaveData();
    if (n == first)
    {
        Console.Out.WriteLine("saved");
        Console.Out.Flush();
        if (once) break;
    }
}
return 0;
