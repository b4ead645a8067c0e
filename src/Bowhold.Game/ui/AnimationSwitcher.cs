using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>Picks a variant of its object's animation when it starts, through the integer parameter "animID".</summary>
[RequiresComponent(typeof(AnimationController))]
public sealed class AnimationSwitcher : Component, IReusableComponent
{
    /// <summary>The integer parameter of the animation that names the variant.</summary>
    internal const string Parameter = "animID";

    private AnimationController? animator;

    public int ID = 1;

    void IReusableComponent.ResetForReuse() => animator = null;

    protected override void OnStart()
    {
        animator = SceneObject.FindComponent<AnimationController>();
        animator?.SetInteger(Parameter, ID);
    }
}
