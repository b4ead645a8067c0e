using System.Collections;
using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// Checks the skill content that the game would otherwise trip over in play: the catalogue gives its
/// skills, each with at least one tag and a template that can take upgrades, and an "id" that, when
/// given, agrees with the skill the entry is written under; the bar, the level-up checker and the
/// panel name templates that carry the component they copy them for.
/// </summary>
internal sealed class SkillContentCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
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
        // A catalogue that binding refused (an entry missing for a new SKILL member) has been reported already.
        if (catalogue.RefusedSettings.Contains(nameof(SkillLibrary.skillList))) return;
        if (Find(catalogue, nameof(SkillLibrary.skillList)) is not { } setting)
        {
            errors.Add(catalogue.Spot, NodeReader.Join(catalogue.DocumentPath, nameof(SkillLibrary.skillList)),
                "the skill catalogue needs its skills, one for each SKILL member, as { \"SUMMON_WARRIOR\": { ... }, ... }");
            return;
        }
        if (setting.Describe() is not IList entries) return;
        for (var i = 0; i < entries.Count && i < (int)SKILL.LAST; i++)
        {
            if (entries[i] is not IDictionary<string, object?> entry) continue;
            var skill = (SKILL)i;
            var at = $"{setting.DocumentPath}.{skill}";
            if (entry.TryGetValue(nameof(Skill.ID), out var given) && given is SKILL id && id != skill)
                errors.Add(setting.Spot, at, $"the entry for {skill} says it is {id}; leave \"ID\" out, the entry's name says which skill it is");
            if (!entry.TryGetValue(nameof(Skill.tags), out var tags) || tags is not IList { Count: > 0 })
                errors.Add(setting.Spot, $"{at}.{nameof(Skill.tags)}", $"the skill {skill} needs at least one tag for its upgrade offers");
            if (entry.TryGetValue(nameof(Skill.refObject), out var made) && made is ObjectTemplate { Blueprint: { } blueprint } template
                && !blueprint.HasComponent(typeof(SkillBase)))
                errors.Add(setting.Spot, $"{at}.{nameof(Skill.refObject)}", $"the template \"{template.Name}\" that the skill {skill} creates needs a component that takes skill upgrades (a SkillBase, such as Enemy) on its top object");
        }
    }

    private static void CheckTemplate(ComponentBlueprint component, string settingName, Type needed, ContentErrors errors)
    {
        // An unset template is no error here: the skill bar and the level-up panel return early
        // when theirs is null.
        if (Find(component, settingName) is not { } setting) return;
        if (setting.Describe() is not ObjectTemplate { Blueprint: { } blueprint } template || blueprint.HasComponent(needed)) return;
        errors.Add(setting.Spot, setting.DocumentPath, $"the template \"{template.Name}\" needs a {needed.Name} on its top object");
    }

    private static SettingAssignment? Find(ComponentBlueprint component, string name) =>
        component.Settings.FirstOrDefault(s => s.Member.Name == name);
}
