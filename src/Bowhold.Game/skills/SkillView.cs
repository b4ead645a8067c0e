using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// One button of the skill bar: the skill's icon, its mana cost, and the cooldown as an icon that
/// fills up again. It is white while the hero can cast it and half-clear red otherwise. A press casts:
/// it copies the skill's template, hands the copy the skill's shared list of accepted upgrades, places
/// it at a random spawn point when the skill asks for one, spends the mana and starts the cooldown.
/// A press that casts nothing shakes the icon, so that a press is never met with nothing.
/// </summary>
/// <remarks>
/// The button is ready (cooled down, enough mana at the last frame step), short of mana (cooled down,
/// presses ignored until mana comes back) or cooling down (entered by a press). The mana check is made
/// in the frame step, so a press counts only if the last frame step found enough mana. While the game
/// is paused nothing changes and presses are ignored.
/// </remarks>
public sealed class SkillView : Component
{
    public UiImage? backIco;
    public UiImage? skillIco;
    public UiLabel? manaCostText;

    /// <summary>Shows the number key that casts the skill: its place on the bar.</summary>
    public UiLabel? keyText;

    /// <summary>Shakes the icon and blinks the key at a press that casts nothing (mana short, or cooling down).</summary>
    public RefusalShake? refusal;

    /// <summary>A copy of the skill's definition, its mana cost and cooldown replaced by their upgraded values.</summary>
    public Skill skill;

    private SkillLibrary? skillLibrary;
    private float baseManaCost;
    private float baseCooldown;
    private float timer;
    private bool isCanCast = true;
    private bool isReloaded = true;
    private readonly Color colorActive = new(1, 1, 1, 1);
    private readonly Color colorDisable = new(1, 0, 0, 0.5f);

    internal bool IsCanCast => isCanCast;

    internal bool IsReloaded => isReloaded;

    internal float Timer => timer;

    public void InitLibrary(SkillLibrary library) => skillLibrary = library;

    /// <summary>Shows a skill; the button is usable at once, without a first cooldown.</summary>
    public void SetSkill(Skill action)
    {
        skill = action;
        if (skillIco is not null) skillIco.sprite = action.image;
        if (manaCostText is not null) manaCostText.text = SkillNumbers.Plain(action.manaCost);
        baseManaCost = action.manaCost;
        baseCooldown = action.reloadTime;
        timer = action.reloadTime;
    }

    public Skill GetSkill() => skill;

    /// <summary>Shows the button's place on the bar, the number key that casts it; places past 9 have no key.</summary>
    public void ShowPlace(int place)
    {
        if (keyText is not null) keyText.text = place is >= 1 and <= 9 ? place.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void SetSkillManacost(float cost)
    {
        skill.manaCost = cost;
        if (manaCostText is not null) manaCostText.text = SkillNumbers.Whole(cost);
    }

    public void SetSkillCooldown(float time) => skill.reloadTime = time;

    /// <summary>
    /// A mana cost or cooldown upgrade: the value is a percentage of the button's base value, so every
    /// upgrade moves it by the same amount, never below the catalogue's floor. A running cooldown keeps
    /// its remaining time and only fills at the new speed.
    /// </summary>
    public void ApplyUpgrade(SkillUpgrade upgrade)
    {
        if (upgrade.tag == SKILLTAG.SKILLRELOAD)
            skill.reloadTime = AtLeastFloor(skill.reloadTime + baseCooldown * upgrade.value * 0.01f, SKILLTAG.SKILLRELOAD);
        else if (upgrade.tag == SKILLTAG.MANACOST)
            SetSkillManacost(AtLeastFloor(skill.manaCost + baseManaCost * upgrade.value * 0.01f, SKILLTAG.MANACOST));
    }

    /// <summary>The button's press: casts the skill if it is ready.</summary>
    public void SkillButtonClick()
    {
        if (GamePlay.isPause) return;
        if (!isCanCast)
        {
            refusal?.Shake();
            return;
        }
        isCanCast = false;
        isReloaded = false;
        timer = skill.reloadTime;
        if (backIco is not null)
        {
            backIco.FillAmount = 0;
            backIco.color = colorDisable;
        }
        if (skillIco is not null) skillIco.FillAmount = 0;

        // No template: the cooldown has started, and nothing is created or spent.
        if (skill.refObject is null) return;
        var copy = Scene.CopyTemplate(skill.refObject);
        if (copy.FindComponent<SkillBase>() is { } skillObject)
        {
            if (skillLibrary is not null) skillObject.AddAllUpgrades(skillLibrary.GetAllSkillUpgrades(skill.ID));
            skillObject.InitParameters();
        }
        copy.Transform.SetParent(null, keepWorldPlacement: true);
        if (skill.isSpawnInPoint && GamePlay.spawnPoints is { } spawnPoints)
            copy.Transform.MoveBy(spawnPoints.GetRandomPoint(), Space.Self);
        GamePlay.ChangeResource(STATS.MANA, -skill.manaCost);
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (GamePlay.isPause) return;
        if (isReloaded)
        {
            isCanCast = GamePlay.GetResource(STATS.MANA) >= skill.manaCost;
            var look = isCanCast ? colorActive : colorDisable;
            if (manaCostText is not null) manaCostText.color = look;
            if (backIco is not null) backIco.color = look;
            return;
        }

        timer -= frameTime;
        if (skillIco is not null)
        {
            skillIco.FillAmount = 1 - timer / skill.reloadTime;
            if (backIco is not null) backIco.FillAmount = skillIco.FillAmount;
        }
        if (timer < 0)
        {
            isReloaded = true;
            if (skillIco is not null) skillIco.FillAmount = 1;
        }
    }

    private float AtLeastFloor(float value, SKILLTAG tag)
    {
        var floor = skillLibrary?.GetSkillTagMinValue(tag) ?? 0;
        return value > floor ? value : floor;
    }
}
