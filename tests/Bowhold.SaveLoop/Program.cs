using Bowhold.Engine.Persistence;
using Bowhold.Game;

// Saves the upgrades into the folder given, again and again, each save holding one number n on all
// ten lines (the gold and every level), n counting up from the number given. It writes "saved" once
// the first save is on the disk, so that the test knows that killing it from then on interrupts
// saving, and stops by itself after a while in case nobody does.
if (args.Length != 2 || !int.TryParse(args[1], out var first))
{
    Console.Error.WriteLine("usage: Bowhold.SaveLoop FOLDER FIRST-NUMBER");
    return 2;
}
HeroUpgradesData.dataFolder = new PersistentDataFolder(args[0]);
HeroUpgradesData.log = Console.Error.WriteLine;
var until = DateTime.UtcNow.AddSeconds(30);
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
    }
}
return 0;
