using Bowhold.Engine.Content;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// A button that loads a scene must name one the game ships: otherwise the press would only be
/// refused when a player makes it. An empty name is the scene the button is in (the retry buttons).
/// </summary>
internal sealed class LevelButtonCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            foreach (var button in obj.Components)
            {
                if (button.Type.Type != typeof(UiButton)) continue;
                if (button.ConstantSetting(nameof(UiButton.operation)) as string != nameof(MasterUI.PlayLevel)) continue;
                if (button.ConstantSetting(nameof(UiButton.argument)) is not string { Length: > 0 } scene) continue;
                if (library.FindScene(scene) is not null || library.IsInRefusedFile(ContentLibrary.ScenesFolder, scene)) continue;
                var argument = button.Settings.First(s => s.Member.Name == nameof(UiButton.argument));
                errors.Add(argument.Spot, argument.DocumentPath,
                    $"the button plays the scene \"{scene}\", but the game has no scene of that name{NameSuggestion.For(scene, library.SceneNames)}");
            }
    }
}
