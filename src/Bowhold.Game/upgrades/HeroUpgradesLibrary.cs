using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Supplies the definitions of the nine permanent upgrades (texts, icons, prices, bonus per level)
/// from the scene. Every scene that reads or changes the store carries one: the first to load in a
/// process fills the store and reads the save file, before any hero starts its level, and then
/// starts the advertising.
/// </summary>
public sealed class HeroUpgradesLibrary : Component
{
    /// <summary>
    /// One definition per upgrade, written in content under the upgrade's name; the levels bought come
    /// from the save file, not from here.
    /// </summary>
    [IndexedBy(typeof(HEROUPGRADE))]
    public HeroUpgrade[] heroUpgrade = new HeroUpgrade[(int)HEROUPGRADE.LAST];

    protected override void OnLoad()
    {
        // The name a definition is written under is the upgrade it defines.
        for (var i = 0; i < heroUpgrade.Length; i++) heroUpgrade[i].eID = (HEROUPGRADE)i;
        HeroUpgradesData.library = this;
        HeroUpgradesData.InitUpgradesLibrary();
        HeroUpgradesData.LoadData();
        // Once the store is filled: starts advertising (once per process) and keeps the screen awake.
        AdsMaster.Init();
    }
}
