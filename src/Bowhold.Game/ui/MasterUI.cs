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
    /// <summary>The menu's choice of level.</summary>
    LEVELS = 7,
}

/// <summary>
/// The menu controller of a scene: keeps exactly one of its screens shown, switching with a click
/// (and a victory or defeat sound for the win and lose screens). Its public operations are what the
/// scene's buttons call; <see cref="Back"/> is what Esc calls.
/// </summary>
/// <remarks>
/// On the title the main screen is the title itself; the shop and the choice of level are screens
/// of their own, each one step away from it.
/// </remarks>
/// <remarks>
/// In a level the main screen is what play shows besides the always-visible bars and gold (the pause
/// button, the skill bar); the pause, win and lose screens come up over the bars, so the player still
/// sees the state of the fight.
/// </remarks>
public sealed class MasterUI : Component
{
    public SceneObject? mainUI;
    public SceneObject? upgradeUI;
    public SceneObject? pauseUI;
    public SceneObject? loseUI;
    public SceneObject? winUI;

    /// <summary>The choice of level, on the title; optional.</summary>
    public SceneObject? levelsUI;

    private SceneObject? activeUI;

    /// <summary>The screen shown now.</summary>
    public SceneObject? ActiveScreen => activeUI;

    protected override void OnLoad() => GamePlay.masterUI = this;

    protected override void OnStart()
    {
        upgradeUI?.SetActive(false);
        pauseUI?.SetActive(false);
        loseUI?.SetActive(false);
        winUI?.SetActive(false);
        levelsUI?.SetActive(false);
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
            case MENU.LEVELS: activeUI = levelsUI; break;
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

    public void ActiveLevelsMenu() => ActiveUI(MENU.LEVELS);

    public void ActivePauseMenu()
    {
        ActiveUI(MENU.PAUSE);
        GamePlay.isPause = true;
    }

    public void ActiveLoseMenu() => ActiveUI(MENU.LOSE);

    public void ActiveWinMenu() => ActiveUI(MENU.WIN);

    /// <summary>
    /// Saves the permanent upgrades if anything changed, then loads the named scene in place of this
    /// one at the end of the frame. A name the game has no scene for is refused with one log line, and
    /// this scene stays.
    /// </summary>
    public void PlayLevel(string name)
    {
        if (!Runtime.RequestSceneChange(name)) return;
        GamePlay.RecordLevel(won: false);
        HeroUpgradesData.SaveData();
    }

    /// <summary>
    /// The way back, as Esc takes it: an advertisement closes once its close button is up, the
    /// settings screen closes; in a level play pauses and the pause screen resumes; elsewhere a screen
    /// goes back to the main one. The win and lose screens stay: their buttons say where to go next.
    /// While play is paused with the main screen up (a level-up choice is open) nothing happens.
    /// </summary>
    public void Back()
    {
        if (GamePlay.adScreen is { IsShowing: true } ad)
        {
            ad.Close();
            return;
        }
        if (GamePlay.settingsPanel is { IsOpen: true } settings)
        {
            settings.Close();
            return;
        }
        if (activeUI is null) return;
        if (activeUI == pauseUI || activeUI == upgradeUI || activeUI == levelsUI)
            ActiveMainMenu();
        else if (activeUI == mainUI && pauseUI is not null && !GamePlay.isPause)
            ActivePauseMenu();
    }

    public void Exit() => GamePlay.ExitGame();
}
