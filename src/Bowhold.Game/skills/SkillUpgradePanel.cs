using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The level-up panel: it pauses the game when it starts and shows three cards, each offering a
/// locked skill or one random upgrade of an owned skill; the panel's layout arranges them.
/// </summary>
/// <remarks>
/// While the hero owns fewer than two skills every card offers a locked one. After that each card
/// upgrades an owned skill, except that while the hero may own more skills than now and some skill is
/// still locked, each card has a one-in-three chance of offering a locked one instead. Each card
/// draws on its own, so cards may repeat a skill.
/// </remarks>
public sealed class SkillUpgradePanel : Component
{
    private const int CardCount = 3;

    /// <summary>Out of <see cref="UnlockDrawRange"/>, the draws below this offer a locked skill: one in three.</summary>
    private const int UnlockDrawChances = 10;
    private const int UnlockDrawRange = 30;

    private SkillLibrary? library;

    /// <summary>The card template; its top object carries a <see cref="SkillUpgradeView"/>.</summary>
    public ObjectTemplate? view;

    /// <summary>Where the cards go inside the panel, whose layout arranges them; the panel's own object when none is given.</summary>
    public Transform? cardRow;

    /// <summary>
    /// Seconds the cards are shown before a press chooses one, so that a tap meant for the bow at the
    /// moment the panel opens does not pick a card unseen. 0 takes presses at once.
    /// </summary>
    [AtLeast(0)]
    public float choiceDelay;

    private readonly List<SkillUpgradeView> upgradeView = new();
    private float shownFor;
    private bool isUnlockSkill;
    private int skillCount = 4;

    /// <summary>The cards now shown, in creation order.</summary>
    public IReadOnlyList<SkillUpgradeView> Cards => upgradeView;

    /// <summary>True once the cards have been shown for <see cref="choiceDelay"/> seconds.</summary>
    public bool IsReadyToChoose => shownFor >= choiceDelay;

    protected override void OnStart()
    {
        GamePlay.isPause = true;
        library = GamePlay.skillLibrary;
        if (library is null)
        {
            Runtime.Log.Write($"Level-up panel \"{SceneObject.Name}\": the scene has no skill catalogue, so there is nothing to offer; the panel closes.");
            GamePlay.upgradeChecker?.CloseUpgradesPanel();
            return;
        }
        CreateUpgradesView();
    }

    /// <summary>
    /// Runs while the game is paused, since the pause is the panel's own. It holds the pause while the
    /// cards are shown, so leaving the pause menu does not set the game going under them.
    /// </summary>
    protected override void OnFrameStep(float frameTime)
    {
        shownFor += frameTime;
        GamePlay.isPause = true;
    }

    /// <summary>Draws and shows three cards.</summary>
    public void CreateUpgradesView()
    {
        if (library is null || view is null) return;
        skillCount = (int)GamePlay.GetResource(STATS.MAX_SKILL_COUNT);
        for (var i = 0; i < CardCount; i++)
        {
            var owned = library.GetSkillCount(true);
            var locked = library.GetSkillCount(false);
            if (owned <= 1)
            {
                isUnlockSkill = false;
            }
            else
            {
                isUnlockSkill = true;
                if (locked >= 1 && skillCount > owned && Runtime.Random.Range(0, UnlockDrawRange) < UnlockDrawChances)
                    isUnlockSkill = false;
            }

            var card = Scene.CopyTemplate(view);
            if (card.FindComponent<SkillUpgradeView>() is not { } upgradeCard)
            {
                Runtime.Log.Write($"Level-up panel \"{SceneObject.Name}\": the card template \"{view.Name}\" has no SkillUpgradeView; no card is shown.");
                Scene.Destroy(card);
                return;
            }
            upgradeCard.SetSkill(library.GetRandomSkill(isUnlockSkill));
            var id = upgradeCard.skill.ID;
            upgradeCard.SetSkillUpgrade(library.GetPossibleSkillUpgrade(id, isUnlockSkill), library.GetSkillUpgradeLevel(id));
            upgradeCard.InitLibrary(library);
            upgradeCard.InitPanel(this);
            card.Transform.SetParent(cardRow ?? Transform, keepWorldPlacement: false);
            upgradeView.Add(upgradeCard);
        }
    }

    /// <summary>Replaces the three cards by three newly drawn ones; the game stays paused.</summary>
    public void RecreateUpgradesView()
    {
        shownFor = 0;
        foreach (var card in upgradeView) Scene.Destroy(card.SceneObject);
        upgradeView.Clear();
        CreateUpgradesView();
    }
}
