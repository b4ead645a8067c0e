using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>Opens the level-up panel (a copy of its template under this object) and closes it again.</summary>
public sealed class UpgradeChecker : Component
{
    public ObjectTemplate? skillUpgradePanel;

    private SceneObject? panel;

    protected override void OnLoad() => GamePlay.upgradeChecker = this;

    /// <summary>Creates the panel; it pauses the game when it starts.</summary>
    public void CreateUpgradesPanel()
    {
        if (skillUpgradePanel is null) return;
        panel = Scene.CopyTemplateAsChild(skillUpgradePanel, Transform);
    }

    /// <summary>Unpauses the game and removes the newest panel with its cards.</summary>
    public void CloseUpgradesPanel()
    {
        GamePlay.isPause = false;
        if (panel is not null) Scene.Destroy(panel);
    }
}
