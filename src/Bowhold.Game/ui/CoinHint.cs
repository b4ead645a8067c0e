using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Tells a player who has never been told that coins are shot: the first coin dropped in their game
/// carries a hint under it, which follows it as it rises and goes with it when it is collected (or
/// after <see cref="showFor"/> seconds, so that it never stays in the way). The player's settings
/// remember that the hint was shown, so it comes once per player, whichever level they play first.
/// </summary>
public sealed class CoinHint : Component
{
    /// <summary>The hint, a widget of the display placed by its top middle; hidden until a coin drops.</summary>
    public UiRect? hint;

    /// <summary>The hint's words on their plate, moved along to stay whole on the screen when the coin hangs near an edge.</summary>
    public UiRect? words;

    /// <summary>Pixels the words keep from the screen's edges.</summary>
    public float edgeMargin = 8;

    /// <summary>World units between the coin's middle and the hint's top.</summary>
    public float below = 0.55f;

    /// <summary>Seconds the hint stays at most, on frame times.</summary>
    public float showFor = 12;

    private float shownFor;

    [NotHashed("the coin the hint follows, hashed on its own object; the hint widget's active flag says whether it is up")]
    private ComponentRef<Pickup> coin;
    private bool isDone;

    internal bool IsShowing => coin.Target is not null;

    protected override void OnStart()
    {
        hint?.SceneObject.SetActive(false);
        isDone = Runtime.PlayerSettings.HasSeenCoinHint;
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (coin.Target is null)
        {
            if (isDone || GamePlay.itemSpawner?.LastDrop?.FindComponent<Pickup>() is not { } dropped) return;
            coin = new ComponentRef<Pickup>(dropped);
            isDone = true;
            Runtime.PlayerSettings.HasSeenCoinHint = true;
            hint?.SceneObject.SetActive(true);
        }
        shownFor += frameTime;
        // Collected: gone, or its instances already serve a later drop.
        if (coin.Target is not { SceneObject.IsLive: true } || shownFor > showFor)
        {
            coin.Clear();
            hint?.SceneObject.SetActive(false);
            return;
        }
        Place();
    }

    /// <summary>Puts the hint's top middle under the coin, in the display's pixels.</summary>
    private void Place()
    {
        if (hint is null || coin.Target is not { } followed) return;
        var settings = Runtime.Settings;
        var reference = settings.ReferenceResolution;
        var pixelsPerUnit = reference.Y / settings.WorldViewHeight;
        var at = followed.Transform.Position;
        var onScreen = new Vector2(reference.X / 2 + at.X * pixelsPerUnit, reference.Y / 2 + (at.Y - below) * pixelsPerUnit);
        var screen = hint.ParentRect?.ScreenRect ?? new PixelRect(0, 0, reference.X, reference.Y);
        hint.MoveCornerTo(onScreen - hint.pivot * hint.size, screen);
        KeepWordsOnScreen(onScreen.X, screen);
    }

    /// <summary>The pointer stays under the coin; the words slide along, so that a coin near an edge never cuts them off.</summary>
    private void KeepWordsOnScreen(float coinX, PixelRect screen)
    {
        if (words is null) return;
        var half = words.size.X / 2;
        var mostLeft = screen.X + edgeMargin - (coinX - half);
        var mostRight = screen.XMax - edgeMargin - (coinX + half);
        words.offset.X = Math.Clamp(0, mostLeft, Math.Max(mostLeft, mostRight));
    }
}
