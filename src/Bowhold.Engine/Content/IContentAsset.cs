namespace Bowhold.Engine.Content;

/// <summary>
/// Content that is read once and shared, never changed at run time (a template, a sprite, a sound,
/// an animation): a field that refers to one is told apart from another by the asset's name alone.
/// </summary>
public interface IContentAsset
{
    string Name { get; }
}
