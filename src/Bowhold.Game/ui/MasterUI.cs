using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>The menu screens; shown through <see cref="MasterUI.ActiveUI"/>.</summary>
public enum MENU
{
    MAIN = 0,
    UPGRADES = 1,
    OPTIONS = 2,
    TITLE = 3,
    PAUSE = 4,
    WIN = 5,
    LOSE = 6,
}

/// <summary>
/// The menu controller of a scene: keeps exactly one of its screens shown, switching with a click
/// (and a victory or defeat sound for the win and lose screens). Its public operations are what the
/// scene's buttons call.
/// </summary>
public sealed class MasterUI : Component
{
    public SceneObject? mainUI;
    public SceneObject? upgradeUI;
    public SceneObject? pauseUI;
    public SceneObject? loseUI;
    public SceneObject? winUI;

    private SceneObject? activeUI;

    protected override void OnLoad() => GamePlay.masterUI = this;

    protected override void OnStart()
    {
        upgradeUI?.SetActive(false);
        pauseUI?.SetActive(false);
        loseUI?.SetActive(false);
        winUI?.SetActive(false);
        activeUI = mainUI;
        activeUI?.SetActive(true);
    }

    /// <summary>Hides the shown screen and shows the chosen one; OPTIONS and TITLE have no screen and re-show the current one.</summary>
    public void ActiveUI(MENU menu)
    {
        GamePlay.audioManager?.Play(SOUND.BUTTON_CLICK, 0.25f);
        activeUI?.SetActive(false);
        switch (menu)
        {
            case MENU.MAIN: activeUI = mainUI; break;
            case MENU.UPGRADES: activeUI = upgradeUI; break;
            case MENU.PAUSE: activeUI = pauseUI; break;
            case MENU.WIN:
                activeUI = winUI;
                GamePlay.audioManager?.Play(SOUND.VICTORY, 0.95f);
                break;
            case MENU.LOSE:
                activeUI = loseUI;
                GamePlay.audioManager?.Play(SOUND.DEFEAT, 0.95f);
                break;
        }
        activeUI?.SetActive(true);
    }

    /// <summary>Back to the main screen; also the resume action of the pause screen.</summary>
    public void ActiveMainMenu()
    {
        ActiveUI(MENU.MAIN);
        if (GamePlay.isPause) GamePlay.isPause = false;
    }

    public void ActiveUpgradeMenu() => ActiveUI(MENU.UPGRADES);

    public void ActivePauseMenu()
    {
        ActiveUI(MENU.PAUSE);
        GamePlay.isPause = true;
    }

    public void ActiveLoseMenu() => ActiveUI(MENU.LOSE);

    public void ActiveWinMenu() => ActiveUI(MENU.WIN);

    /// <summary>Saves the permanent upgrades if anything changed, then loads the named scene in place of this one.</summary>
    public void PlayLevel(string name)
    {
        HeroUpgradesData.SaveData();
        Runtime.RequestSceneChange(name);
    }

    public void Exit() => GamePlay.ExitGame();
}
