using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>Holds the four resource bars of the display and hands them to the game state.</summary>
public sealed class BarController : Component
{
    public ProgressBar? healthBar;
    public ProgressBar? manaBar;
    public ProgressBar? staminaBar;
    public ProgressBar? expBar;

    protected override void OnLoad()
    {
        GamePlay.healthBar = healthBar;
        GamePlay.manaBar = manaBar;
        GamePlay.staminaBar = staminaBar;
        GamePlay.expBar = expBar;
    }
}
