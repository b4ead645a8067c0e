using System.Collections;
using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// Checks the skill content that the game would otherwise trip over in play: the catalogue lists two
/// to ten skills in identifier order, each with at least one tag and a template that can take
/// upgrades; the bar, the level-up checker and the panel name templates that carry the component
/// they copy them for.
/// </summary>
internal sealed class SkillContentCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.SelfAndDescendants())
            foreach (var component in obj.Components)
            {
                var type = component.Type.Type;
                if (type == typeof(SkillLibrary)) CheckCatalogue(component, errors);
                else if (type == typeof(SkillPanel)) CheckTemplate(component, nameof(SkillPanel.skillView), typeof(SkillView), errors);
                else if (type == typeof(UpgradeChecker)) CheckTemplate(component, nameof(UpgradeChecker.skillUpgradePanel), typeof(SkillUpgradePanel), errors);
                else if (type == typeof(SkillUpgradePanel)) CheckTemplate(component, nameof(SkillUpgradePanel.view), typeof(SkillUpgradeView), errors);
            }
    }

    private static void CheckCatalogue(ComponentBlueprint catalogue, ContentErrors errors)
    {
        var setting = Find(catalogue, nameof(SkillLibrary.skillList));
        var entries = setting?.Describe() as IList ?? Array.Empty<object>();
        var spot = setting?.Spot ?? catalogue.Spot;
        var path = setting?.DocumentPath ?? NodeReader.Join(catalogue.DocumentPath, nameof(SkillLibrary.skillList));
        if (entries.Count < 2 || entries.Count > (int)SKILL.LAST)
            errors.Add(spot, path, $"the skill catalogue needs from 2 to {(int)SKILL.LAST} skills (the level-up cards draw from them), found {entries.Count}");

        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not IDictionary<string, object?> entry) continue;
            var at = $"{path}[{i}]";
            var id = entry.TryGetValue(SettingMember.KeyOf(nameof(Skill.ID)), out var given) && given is SKILL named ? named : default;
            if ((int)id != i)
                errors.Add(spot, at, $"the skill {id} must be entry {(int)id}: the catalogue lists the skills in identifier order ({string.Join(", ", Enum.GetNames<SKILL>()[..(int)SKILL.LAST])})");
            if (!entry.TryGetValue(nameof(Skill.tags), out var tags) || tags is not IList { Count: > 0 })
                errors.Add(spot, $"{at}.{nameof(Skill.tags)}", $"the skill {id} needs at least one tag for its upgrade offers");
            if (entry.TryGetValue(nameof(Skill.refObject), out var made) && made is ObjectTemplate { Blueprint: { } blueprint } template
                && !blueprint.HasComponent(typeof(SkillBase)))
                errors.Add(spot, $"{at}.{nameof(Skill.refObject)}", $"the template \"{template.Name}\" that the skill {id} creates needs a component that takes skill upgrades (a SkillBase, such as Enemy) on its top object");
        }
    }

    private static void CheckTemplate(ComponentBlueprint component, string settingName, Type needed, ContentErrors errors)
    {
        if (Find(component, settingName) is not { } setting) return;
        if (setting.Describe() is not ObjectTemplate { Blueprint: { } blueprint } template || blueprint.HasComponent(needed)) return;
        errors.Add(setting.Spot, setting.DocumentPath, $"the template \"{template.Name}\" needs a {needed.Name} on its top object");
    }

    private static SettingAssignment? Find(ComponentBlueprint component, string name) =>
        component.Settings.FirstOrDefault(s => s.Member.Name == name);
}
