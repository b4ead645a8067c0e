using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The settings screen: music and effects volume, sound on or off, fullscreen and the game speed.
/// Its buttons change the player's settings, which the host follows at once and which are written
/// to the player's settings file; the labels show the values, also when a key changed them (M, F11).
/// The screen is a template copied over the current screen by <see cref="SettingsMenu"/>.
/// </summary>
public sealed class SettingsPanel : Component
{
    public UiLabel? musicText;
    public UiLabel? effectsText;
    public UiLabel? soundText;
    public UiLabel? fullscreenText;
    public UiLabel? speedText;

    public string onText = "On";
    public string offText = "Off";

    /// <summary>The game speed, {0} for 1 or 2.</summary>
    public string speedFormat = "x{0}";

    private (float Music, float Effects, bool Muted, bool Fullscreen, int Speed)? shown;

    /// <summary>Shown and not yet closed.</summary>
    public bool IsOpen => SceneObject.IsLive;

    private PlayerSettings Settings => Runtime.PlayerSettings;

    protected override void OnLoad()
    {
        GamePlay.settingsPanel = this;
        ShowValues();
    }

    protected override void OnFrameStep(float frameTime) => ShowValues();

    public void MusicDown() => Change(s => s.MusicVolume -= PlayerSettings.VolumeStep);

    public void MusicUp() => Change(s => s.MusicVolume += PlayerSettings.VolumeStep);

    public void EffectsDown() => Change(s => s.EffectsVolume -= PlayerSettings.VolumeStep);

    public void EffectsUp() => Change(s => s.EffectsVolume += PlayerSettings.VolumeStep);

    public void ToggleMute() => Change(s => s.IsMuted = !s.IsMuted);

    public void ToggleFullscreen() => Change(s => s.IsFullscreen = !s.IsFullscreen);

    public void ToggleSpeed() =>
        Change(s => s.GameSpeed = s.GameSpeed == PlayerSettings.NormalSpeed ? PlayerSettings.DoubleSpeed : PlayerSettings.NormalSpeed);

    /// <summary>Back to the screen it was opened over.</summary>
    public void Close()
    {
        Click();
        Scene.Destroy(SceneObject);
    }

    private void Change(Action<PlayerSettings> change)
    {
        change(Settings);
        Click();
        ShowValues();
    }

    private static void Click() => GamePlay.audioManager?.Play(SOUND.BUTTON_CLICK, 0.25f);

    private void ShowValues()
    {
        var now = (Settings.MusicVolume, Settings.EffectsVolume, Settings.IsMuted, Settings.IsFullscreen, Settings.GameSpeed);
        if (shown == now) return;
        shown = now;
        Show(musicText, Percent(now.MusicVolume));
        Show(effectsText, Percent(now.EffectsVolume));
        Show(soundText, now.IsMuted ? offText : onText);
        Show(fullscreenText, now.IsFullscreen ? onText : offText);
        Show(speedText, string.Format(CultureInfo.InvariantCulture, speedFormat, now.GameSpeed));
    }

    private static void Show(UiLabel? label, string text)
    {
        if (label is not null) label.text = text;
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
