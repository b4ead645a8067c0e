using Bowhold.Engine.Audio;
using Bowhold.Engine.Core;

namespace Bowhold.Desktop.Demo;

/// <summary>The demonstration's pause: Escape (through a key binding) or the pause button shows and hides the panel.</summary>
public sealed class DemoPause : Component
{
    public SceneObject? panel;

    public void TogglePause() => panel?.SetActive(!panel.ActiveInHierarchy);

    public void Resume() => panel?.SetActive(false);
}

/// <summary>Plays a shot where the pointer presses and a click for buttons, through the audio source on its object.</summary>
public sealed class DemoSounds : Component
{
    public SoundClip? shot;
    public SoundClip? click;

    protected override void OnFrameStep(float frameTime)
    {
        if (Runtime.Pointer.IsPressedThisFrame && !Runtime.Pointer.IsTakenByUi)
            SceneObject.FindComponent<AudioSource>()?.PlayOnce(shot, 0.65f);
    }

    public void Click() => SceneObject.FindComponent<AudioSource>()?.PlayOnce(click, 0.25f);
}
