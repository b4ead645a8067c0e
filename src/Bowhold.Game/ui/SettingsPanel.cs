using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The settings screen: music and effects volume, sound on or off, fullscreen, the game speed, where
/// the aiming guide shows (the first level, every level or none) and whether the screen may shake.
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
    public UiLabel? aimGuideText;
    public UiLabel? screenShakeText;

    public string onText = "On";
    public string offText = "Off";

    /// <summary>The game speed, {0} for 1 or 2.</summary>
    public string speedFormat = "x{0}";

    /// <summary>Where the aiming guide shows.</summary>
    public string firstLevelText = "First level";
    public string alwaysText = "Always";
    public string neverText = "Never";

    private (float Music, float Effects, bool Muted, bool Fullscreen, int Speed, AimGuide Guide, bool Shake)? shown;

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

    /// <summary>The next choice of the aiming guide: the first level, every level, none, and round again.</summary>
    public void CycleAimGuide() => Change(s => s.AimGuide = s.AimGuide switch
    {
        AimGuide.FirstLevel => AimGuide.Always,
        AimGuide.Always => AimGuide.Never,
        _ => AimGuide.FirstLevel,
    });

    public void ToggleScreenShake() => Change(s => s.IsScreenShakeOn = !s.IsScreenShakeOn);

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
        var now = (Settings.MusicVolume, Settings.EffectsVolume, Settings.IsMuted, Settings.IsFullscreen, Settings.GameSpeed, Settings.AimGuide, Settings.IsScreenShakeOn);
        if (shown == now) return;
        shown = now;
        Show(musicText, Percent(now.MusicVolume));
        Show(effectsText, Percent(now.EffectsVolume));
        Show(soundText, now.IsMuted ? offText : onText);
        Show(fullscreenText, now.IsFullscreen ? onText : offText);
        Show(speedText, string.Format(CultureInfo.InvariantCulture, speedFormat, now.GameSpeed));
        Show(aimGuideText, now.AimGuide switch { AimGuide.Always => alwaysText, AimGuide.Never => neverText, _ => firstLevelText });
        Show(screenShakeText, now.IsScreenShakeOn ? onText : offText);
    }

    private static void Show(UiLabel? label, string text)
    {
        if (label is not null) label.text = text;
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
