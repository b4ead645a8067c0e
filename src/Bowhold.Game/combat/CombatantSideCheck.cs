using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// A combatant walks by adding its moveSpeed to its x, whatever it faces, so the sign belongs to its
/// side: an attacker walks towards the hero, along −x, a defender away from the hero, along +x. One
/// of the wrong sign walks off the field instead and is never met: a level whose attackers walk away
/// never ends. Standing still (0) is allowed on both sides.
/// </summary>
internal sealed class CombatantSideCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            foreach (var component in obj.Components)
                if (typeof(Enemy).IsAssignableFrom(component.Type.Type)) CheckSign(component, errors);
    }

    private static void CheckSign(ComponentBlueprint combatant, ContentErrors errors)
    {
        if (combatant.RefusedSettings.Contains(nameof(Enemy.isDefender))) return;
        var speed = combatant.Settings.FirstOrDefault(s => s.Member.Name == nameof(Enemy.moveSpeed));
        if (speed?.Describe() is not float moveSpeed) return;     // the default, 0, stands still on either side
        var isDefender = combatant.ConstantSetting(nameof(Enemy.isDefender)) is true;
        if (!isDefender && moveSpeed > 0)
            errors.Add(speed.Spot, speed.DocumentPath, $"an attacker walks towards the hero, along -x: its moveSpeed must be 0 or below, found {Number(moveSpeed)}");
        else if (isDefender && moveSpeed < 0)
            errors.Add(speed.Spot, speed.DocumentPath, $"a defender walks away from the hero, along +x: its moveSpeed must be 0 or above, found {Number(moveSpeed)}");
    }

    private static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
