using System.Globalization;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The skill bar: one button per owned skill, in the order the skills were unlocked, laid out by the
/// bar's own layout. It hands mana cost and cooldown upgrades to the skill's button, and casts the
/// skill in a given place of the bar for the number keys.
/// </summary>
public sealed class SkillPanel : Component
{
    /// <summary>The button template; its top object carries a <see cref="SkillView"/>.</summary>
    public ObjectTemplate? skillView;

    private SkillLibrary? skillLibrary;

    /// <summary>The buttons in the order they were added.</summary>
    public readonly List<SkillView> skillList = new();

    protected override void OnLoad() => GamePlay.skillPanel = this;

    protected override void OnStart() => skillLibrary = GamePlay.skillLibrary;

    /// <summary>Adds a button for the skill at the end of the bar.</summary>
    public void AddSkillToPanel(SKILL ename)
    {
        if (skillView is null || skillLibrary is null) return;
        var button = Scene.CopyTemplateAsChild(skillView, Transform);
        if (button.FindComponent<SkillView>() is not { } view)
        {
            Runtime.Log.Write($"Skill bar \"{SceneObject.Name}\": the button template \"{skillView.Name}\" has no SkillView; no button is added.");
            Scene.Destroy(button);
            return;
        }
        view.InitLibrary(skillLibrary);
        view.SetSkill(skillLibrary.GetSkill(ename));
        skillList.Add(view);
        view.ShowPlace(skillList.Count);
    }

    /// <summary>Passes a mana cost or cooldown upgrade to the first button of the skill; without one, nothing happens.</summary>
    public void ApplySkillUpgrade(SKILL eID, SkillUpgrade upgrade)
    {
        foreach (var view in skillList)
        {
            if (view.skill.ID != eID) continue;
            view.ApplyUpgrade(upgrade);
            return;
        }
    }

    /// <summary>
    /// Presses the button in a place of the bar, counted from 1 at the left: the number keys' operation.
    /// A place without a button does nothing, and so does a press while the game is paused.
    /// </summary>
    public void CastSkillAt(string place)
    {
        if (!int.TryParse(place, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
        {
            Runtime.Log.Write($"Skill bar \"{SceneObject.Name}\": \"{place}\" is not a place on the bar (1 is the first); nothing is cast.");
            return;
        }
        if (number <= skillList.Count) skillList[number - 1].SkillButtonClick();
    }
}
