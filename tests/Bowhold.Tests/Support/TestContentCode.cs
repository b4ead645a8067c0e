using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Tests.Support;

/// <summary>An asset of a kind only the tests have: a line of text with a picture.</summary>
public sealed class Note(string name, string text, Sprite? picture)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public Sprite? Picture { get; } = picture;
}

/// <summary>Reads content/notes/; found because it lives in the tests' assembly, not because it is listed. Notes name sprites.</summary>
internal sealed class NoteReader : AssetReader<Note>
{
    public override string Folder => "notes";

    public override string KindName => "note";

    public override IReadOnlyList<Type> ReadsAfter { get; } = new[] { typeof(Sprite) };

    public override void Load(AssetFile file, ContentLibrary library, AssetKind<Note> kind)
    {
        if (!file.Reader.ExpectObject(file.Root, "")) return;
        var text = file.Root.Find("text") is { } t ? file.Reader.String(t.Value, "text") : "";
        var picture = file.Root.Find("picture") is { } p ? library.FindAsset<Sprite>(file.Reader.String(p.Value, "picture")) : null;
        kind.Add(file, file.Name, new Note(file.Name, text, picture), file.Root);
    }
}

public sealed class NoteHolder : Component
{
    public Note? note;
}

/// <summary>A check found without being listed: no object may be called "Forbidden".</summary>
internal sealed class ForbiddenNameCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            if (obj.Name == "Forbidden") errors.Add(obj.Spot, obj.DocumentPath, "this name is kept for the tests' own check");
    }
}
