namespace Bowhold.Engine.Core;

/// <summary>
/// A component whose instance may serve again in a later copy of the same template, once the copy
/// it belonged to has been removed from the scene, so that a battle which looses thousands of arrows
/// makes no garbage. A template is copied this way only when every component of every object in it
/// is reusable.
/// </summary>
/// <remarks>
/// The reused copy goes through what a new one does: it joins the scene's lists at their end with a
/// new serial, its settings take their defaults and then the template's values, and its on load and
/// on start run again. Before that, <see cref="ResetForReuse"/> puts back every other field that
/// on load and on start do not set themselves, to what a new instance holds. A setting's default is
/// one value shared by every instance, so a reusable component's settings hold values, not objects it
/// changes.
/// </remarks>
public interface IReusableComponent
{
    void ResetForReuse();
}
