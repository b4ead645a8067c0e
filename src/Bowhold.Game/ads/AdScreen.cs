using System.Globalization;
using Bowhold.Engine.Advertising;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The full-screen advertisement over the game, copied from its template on top of every other
/// widget and taking every press. The close button comes up after <see cref="closeAfter"/> seconds;
/// a rewarded advertisement earns its reward once it has been watched for <see cref="rewardAfter"/>
/// seconds, and closing it before then earns nothing. The game is paused while it is up. Seconds are
/// the player's own, counted from the engine's frame times (never the machine's clock, so a replay
/// counts them alike): at double game speed the advertisement still lasts as long.
/// </summary>
public sealed class AdScreen : Component
{
    /// <summary>The picture of an interstitial, with its countdown and close button where the picture leaves room.</summary>
    public SceneObject? poster;
    public UiLabel? countdown;
    public SceneObject? closeButton;

    /// <summary>The picture of a rewarded advertisement, with its own countdown and close button.</summary>
    public SceneObject? rewardPoster;
    public UiLabel? rewardCountdown;
    public SceneObject? rewardCloseButton;

    [AtLeast(0)]
    public float closeAfter = 3;
    [AtLeast(0)]
    public float rewardAfter = 5;

    /// <summary>Texts of the countdown, {0} for whole seconds left.</summary>
    public string closeInText = "Close in {0}";
    public string rewardInText = "Reward in {0}";
    public string rewardEarnedText = "Reward earned";

    private AdKind kind;
    private Action? watchedToEnd;
    private Action? closed;
    private float watched;
    private bool isEarned;
    private bool wasPaused;
    private int shownCountdown = -1;

    /// <summary>True from the moment it is shown until it is closed.</summary>
    public bool IsShowing => closed is not null;

    public bool CanClose => IsShowing && watched >= closeAfter;

    private SceneObject? CloseButton => kind == AdKind.Rewarded ? rewardCloseButton : closeButton;

    /// <summary>The close button of the advertisement shown (an interstitial's or a rewarded one's).</summary>
    internal SceneObject? ShownCloseButton => CloseButton;

    protected override void OnLoad() => GamePlay.adScreen = this;

    /// <summary>Puts the advertisement of that kind up; the actions are the network's.</summary>
    internal void Begin(AdKind adKind, Action onWatchedToEnd, Action onClosed)
    {
        kind = adKind;
        watchedToEnd = onWatchedToEnd;
        closed = onClosed;
        poster?.SetActive(kind == AdKind.Interstitial);
        rewardPoster?.SetActive(kind == AdKind.Rewarded);
        CloseButton?.SetActive(false);
        wasPaused = GamePlay.isPause;
        GamePlay.isPause = true;
        ShowCountdown();
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (!IsShowing) return;
        watched += frameTime / Runtime.PlayerSettings.GameSpeed;
        if (kind == AdKind.Rewarded && !isEarned && watched >= rewardAfter)
        {
            isEarned = true;
            watchedToEnd?.Invoke();
        }
        if (CanClose) CloseButton?.SetActive(true);
        ShowCountdown();
    }

    /// <summary>The close button's press, and Esc: closes once closing is allowed.</summary>
    public void Close()
    {
        if (!CanClose) return;
        Finish();
        Scene.Destroy(SceneObject);
    }

    /// <summary>The scene it was in is going away: the advertisement ends unwatched, if it was not yet.</summary>
    internal void Abandon()
    {
        if (IsShowing) Finish();
    }

    private void Finish()
    {
        var onClosed = closed;
        closed = null;
        watchedToEnd = null;
        GamePlay.isPause = wasPaused;
        onClosed?.Invoke();
    }

    /// <summary>
    /// The countdown in whole seconds, rewritten only when it changes, on a box that goes away with its
    /// text once an interstitial can be closed.
    /// </summary>
    private void ShowCountdown()
    {
        var label = kind == AdKind.Rewarded ? rewardCountdown : countdown;
        if (label is null) return;
        var until = kind == AdKind.Rewarded ? rewardAfter : closeAfter;
        var seconds = (int)MathF.Ceiling(Math.Max(until - watched, 0));
        if (seconds == shownCountdown) return;
        shownCountdown = seconds;
        var format = kind == AdKind.Rewarded ? rewardInText : closeInText;
        var text = seconds > 0 ? string.Format(CultureInfo.InvariantCulture, format, seconds) : kind == AdKind.Rewarded ? rewardEarnedText : "";
        label.text = text;
        label.SceneObject.Parent?.SetActive(text.Length > 0);
    }
}
