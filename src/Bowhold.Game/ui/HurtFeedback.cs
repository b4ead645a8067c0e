using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Makes the hero's losses felt: whenever the hero's health drops (an attacker got through), the
/// health bar's fill flashes and the view of the field gives a short shake that dies away. The shake
/// is left out when the player has turned the screen shake off. It runs on frame times, paused or not
/// (the lose zone takes attackers while the cards are up), and changes nothing in the fight.
/// </summary>
public sealed class HurtFeedback : Component
{
    /// <summary>The fill that flashes, and the colour it flashes in.</summary>
    public UiImage? flashed;
    public Color flashColor = Color.White;
    public float flashTime = 0.3f;

    /// <summary>World units the view moves at first, and seconds until it is still again.</summary>
    public float shakeDistance = 0.15f;
    public float shakeTime = 0.3f;

    /// <summary>Times the view goes to and fro in a second.</summary>
    public float shakeFrequency = 18;

    private float lastHealth = float.NaN;
    private float flashLeft;
    private float shakeLeft;
    private Color restColor;

    internal bool IsShaking => shakeLeft > 0;

    internal bool IsFlashing => flashLeft > 0;

    protected override void OnFrameStep(float frameTime)
    {
        var health = GamePlay.GetResource(STATS.HEALTH);
        if (health < lastHealth) Hurt();
        lastHealth = health;
        Flash(frameTime);
        Shake(frameTime);
    }

    private void Hurt()
    {
        if (flashed is not null && flashLeft <= 0) restColor = flashed.color;
        flashLeft = flashTime;
        shakeLeft = Runtime.PlayerSettings.IsScreenShakeOn ? shakeTime : 0;
    }

    private void Flash(float frameTime)
    {
        if (flashLeft <= 0 || flashed is null) return;
        flashLeft -= frameTime;
        // Blinks twice over the flash, back to its own colour at the end.
        var on = flashLeft > 0 && (int)(flashLeft / flashTime * 4) % 2 == 1;
        flashed.color = on ? flashColor : restColor;
    }

    private void Shake(float frameTime)
    {
        if (shakeLeft <= 0) return;
        shakeLeft -= frameTime;
        if (shakeLeft <= 0 || !Runtime.PlayerSettings.IsScreenShakeOn)
        {
            shakeLeft = 0;
            Scene.ViewOffset = Vector2.Zero;
            return;
        }
        var elapsed = shakeTime - shakeLeft;
        var reach = shakeDistance * shakeLeft / shakeTime;
        var turn = elapsed * shakeFrequency * 2 * MathF.PI;
        Scene.ViewOffset = new Vector2(reach * MathF.Sin(turn), reach * 0.5f * MathF.Cos(turn * 1.3f));
    }
}
