using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Supplies the definitions of the nine permanent upgrades (texts, icons, prices, bonus per level)
/// from the scene. Every scene that reads or changes the store carries one: the first to load in a
/// process fills the store and reads the save file, before any hero starts its level.
/// </summary>
public sealed class HeroUpgradesLibrary : Component
{
    /// <summary>One definition per upgrade; the levels bought come from the save file, not from here.</summary>
    public HeroUpgrade[] heroUpgrade = new HeroUpgrade[(int)HEROUPGRADE.LAST];

    protected override void OnLoad()
    {
        HeroUpgradesData.library = this;
        HeroUpgradesData.InitUpgradesLibrary();
        HeroUpgradesData.LoadData();
        // The advertising module is started here, once the store is filled: AdsMaster.Init().
    }
}
