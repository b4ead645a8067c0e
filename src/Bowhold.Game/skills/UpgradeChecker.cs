using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Opens the level-up panel (a copy of its template under this object) and closes it again. One
/// panel shows at a time: a level gained while a panel is open waits its turn, and when the shown
/// panel's card is chosen the next one opens at once, so the game stays paused until the last card
/// of a run of level-ups is chosen.
/// </summary>
public sealed class UpgradeChecker : Component
{
    /// <summary>The panel template; its top object carries a <see cref="SkillUpgradePanel"/>.</summary>
    public ObjectTemplate? skillUpgradePanel;

    private SceneObject? panel;

    /// <summary>Levels gained while a panel was open, each still owed a panel of its own.</summary>
    private int waitingPanels;

    /// <summary>True while a level-up panel is shown or about to be.</summary>
    public bool IsPanelOpen => panel is { IsDestroyed: false };

    /// <summary>The panel shown now, or null.</summary>
    public SkillUpgradePanel? ShownPanel => IsPanelOpen ? panel!.FindComponent<SkillUpgradePanel>() : null;

    /// <summary>Level-ups that will each open a panel once the one shown is closed.</summary>
    public int WaitingPanels => waitingPanels;

    protected override void OnLoad() => GamePlay.upgradeChecker = this;

    /// <summary>Opens a panel for a level gained, or queues it behind the panel already open; a panel pauses the game when it starts.</summary>
    public void CreateUpgradesPanel()
    {
        if (skillUpgradePanel is null) return;
        if (IsPanelOpen)
        {
            waitingPanels++;
            return;
        }
        panel = Scene.CopyTemplateAsChild(skillUpgradePanel, Transform);
    }

    /// <summary>Removes the shown panel with its cards, then opens the next queued one or, when none waits, unpauses the game.</summary>
    public void CloseUpgradesPanel()
    {
        if (panel is not null) Scene.Destroy(panel);
        panel = null;
        if (waitingPanels > 0 && skillUpgradePanel is not null)
        {
            waitingPanels--;
            // The game stays paused in between: the next panel draws its cards when it starts,
            // from the skills as the card just chosen left them.
            panel = Scene.CopyTemplateAsChild(skillUpgradePanel, Transform);
            return;
        }
        GamePlay.isPause = false;
    }
}
