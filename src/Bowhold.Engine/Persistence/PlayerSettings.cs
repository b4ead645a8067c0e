namespace Bowhold.Engine.Persistence;

/// <summary>Where the aiming guide (the first dots of the arrow's path while the bow is drawn) is shown.</summary>
public enum AimGuide
{
    /// <summary>In the levels that show it to a newcomer (the first one).</summary>
    FirstLevel = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// What the player sets for themself and expects to find again next time: the music and effects
/// volumes, muting, fullscreen, the game speed, the aiming guide and whether the screen may shake;
/// and what the game has told them once and need not tell again (how coins are collected).
/// Each change is announced, so that the host can follow it (the sound output, the window, the frame
/// loop) and the file can be written.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The speeds a player can choose: the simulation steps this many times per shown frame.</summary>
    public const int NormalSpeed = 1;
    public const int DoubleSpeed = 2;

    /// <summary>A volume button moves the volume by this much.</summary>
    public const float VolumeStep = 0.1f;

    private float musicVolume = 1;
    private float effectsVolume = 1;
    private bool isMuted;
    private bool isFullscreen;
    private int gameSpeed = NormalSpeed;
    private AimGuide aimGuide = AimGuide.FirstLevel;
    private bool isScreenShakeOn = true;
    private bool hasSeenCoinHint;

    /// <summary>Any setting changed.</summary>
    public event Action? Changed;

    /// <summary>0 to 1.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => Set(ref musicVolume, ClampVolume(value));
    }

    /// <summary>0 to 1: every sound effect is scaled by it.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => Set(ref effectsVolume, ClampVolume(value));
    }

    public bool IsMuted
    {
        get => isMuted;
        set => Set(ref isMuted, value);
    }

    public bool IsFullscreen
    {
        get => isFullscreen;
        set => Set(ref isFullscreen, value);
    }

    /// <summary><see cref="NormalSpeed"/> or <see cref="DoubleSpeed"/>; any other value is refused.</summary>
    public int GameSpeed
    {
        get => gameSpeed;
        set
        {
            if (!IsGameSpeed(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"the game speed is {NormalSpeed} or {DoubleSpeed}");
            Set(ref gameSpeed, value);
        }
    }

    public static bool IsGameSpeed(int speed) => speed is NormalSpeed or DoubleSpeed;

    /// <summary>Where the aiming guide is shown; a value outside the choices is refused.</summary>
    public AimGuide AimGuide
    {
        get => aimGuide;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not a choice of the aiming guide");
            Set(ref aimGuide, value);
        }
    }

    /// <summary>Whether the screen shakes when the hero is hurt (and widgets shake at a refused press); off for a player who wants no motion.</summary>
    public bool IsScreenShakeOn
    {
        get => isScreenShakeOn;
        set => Set(ref isScreenShakeOn, value);
    }

    /// <summary>The player has been shown how coins are collected; the hint is shown once per player.</summary>
    public bool HasSeenCoinHint
    {
        get => hasSeenCoinHint;
        set => Set(ref hasSeenCoinHint, value);
    }

    /// <summary>Takes every value of <paramref name="other"/> at once, announcing one change.</summary>
    public void CopyFrom(PlayerSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        musicVolume = other.musicVolume;
        effectsVolume = other.effectsVolume;
        isMuted = other.isMuted;
        isFullscreen = other.isFullscreen;
        gameSpeed = other.gameSpeed;
        aimGuide = other.aimGuide;
        isScreenShakeOn = other.isScreenShakeOn;
        hasSeenCoinHint = other.hasSeenCoinHint;
        Changed?.Invoke();
    }

    /// <summary>Volumes are kept in whole steps of a hundredth, so that stepping up and down comes back to the same value.</summary>
    private static float ClampVolume(float value) => float.IsNaN(value) ? 0 : MathF.Round(Math.Clamp(value, 0, 1) * 100) / 100;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke();
    }
}
