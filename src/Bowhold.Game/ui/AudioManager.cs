using Bowhold.Engine.Audio;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>The sounds of the game; the values index <see cref="AudioManager.sound"/>.</summary>
public enum SOUND
{
    BUTTON_CLICK = 0,
    ARROW_HIT_HARD = 1,
    BOW_READY = 2,
    BOW_SHOT = 3,
    BOW_SHOT_LIGHT = 4,
    BOXING_HIT = 5,
    COINS = 6,
    KNIFE_HIT = 7,
    SHIELD_HIT = 8,
    SWORD_HEAVY = 9,
    SWORD_LIGHT = 10,
    SWORD_MIDDLE = 11,
    SPLASH = 12,
    THUNDER = 13,
    THUNDER_SHORT = 14,
    GHOST = 15,
    DEFEAT = 16,
    VICTORY = 17,
}

/// <summary>
/// The one sound player of a scene: plays short sounds once, over whatever is playing, at the
/// caller's volume. It sits on an object that also carries an audio source.
/// </summary>
[RequiresComponent(typeof(AudioSource))]
public sealed class AudioManager : Component
{
    /// <summary>One clip per <see cref="SOUND"/> member, at the member's value; an empty entry plays nothing. Content names each entry by its member.</summary>
    [IndexedBy(typeof(SOUND))]
    public SoundClip?[] sound = Array.Empty<SoundClip?>();

    private AudioSource? source;

    protected override void OnLoad()
    {
        source = SceneObject.FindComponent<AudioSource>();
        GamePlay.audioManager = this;
    }

    /// <summary>Plays the clip of a game sound; a member beyond the end of the list is ignored.</summary>
    public void Play(SOUND sound_enum, float volume)
    {
        var index = (int)sound_enum;
        if (index < sound.Length) Play(sound[index], volume);
    }

    /// <summary>Plays a clip once through this scene's audio source.</summary>
    public void Play(SoundClip? audioClip, float volume) => source?.PlayOnce(audioClip, volume);
}
