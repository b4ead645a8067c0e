using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Casts a skill's object for trying it out in a test scene, as the skill bar would with no upgrades:
/// copies the template at its own placement, has the copy work out its numbers, and moves it by
/// <see cref="offset"/>, as a cast moves a summoned fighter to its spawn point. A key binding on the
/// same object calls <see cref="Cast"/>; <see cref="isCastAtStart"/> casts once as the scene begins.
/// </summary>
public sealed class SkillTrialCaster : Component
{
    public ObjectTemplate? skill;

    /// <summary>Added to the template's placement, along the copy's own axes.</summary>
    public Vector3 offset;

    public bool isCastAtStart;

    private bool isStarted;

    public void Cast()
    {
        if (skill is null) return;
        var copy = Scene.CopyTemplate(skill);
        copy.FindComponent<SkillBase>()?.InitParameters();
        copy.Transform.MoveBy(offset, Space.Self);
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (isStarted) return;
        isStarted = true;
        if (isCastAtStart) Cast();
    }
}
