using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Casts a spell for trying it out in a test scene, as the skill bar would with no upgrades: copies
/// the spell's template at its own placement and has the copy work out its numbers. A key binding on
/// the same object calls <see cref="Cast"/>.
/// </summary>
public sealed class SpellTrialCaster : Component
{
    public ObjectTemplate? spell;

    public void Cast()
    {
        if (spell is null) return;
        Scene.CopyTemplate(spell).FindComponent<SkillBase>()?.InitParameters();
    }
}
