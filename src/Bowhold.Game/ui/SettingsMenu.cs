using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>Opens the settings screen over whatever is shown: the title's and the pause screen's settings button.</summary>
public sealed class SettingsMenu : Component
{
    /// <summary>The settings screen, copied over the scene's widgets.</summary>
    public ObjectTemplate? screen;

    /// <summary>Opens the settings screen unless it is open already.</summary>
    public void OpenSettings()
    {
        if (screen is null || GamePlay.settingsPanel is { IsOpen: true }) return;
        GamePlay.audioManager?.Play(SOUND.BUTTON_CLICK, 0.25f);
        Scene.CopyTemplate(screen);
    }
}
