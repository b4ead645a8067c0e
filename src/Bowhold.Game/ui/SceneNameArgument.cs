using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Gives its button the name of the scene it is in as the argument: a retry button in a template
/// (<c>MasterUI.PlayLevel</c>) plays again whichever level shows it.
/// </summary>
[RequiresComponent(typeof(UiButton))]
public sealed class SceneNameArgument : Component
{
    protected override void OnLoad()
    {
        if (SceneObject.FindComponent<UiButton>() is not { } button) return;
        button.argument = Scene.Name;
        button.Wire();
    }
}
