namespace Bowhold.Engine.Content;

/// <summary>Reads the object declarations of scene and template files, checking their shape but not their types.</summary>
internal static class DeclarationParser
{
    private static readonly string[] SceneObjectKeys = { "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] TemplateRootKeys = { "name", "extends", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    /// <summary>The top object of a template file; its values resolve object paths from itself.</summary>
    public static ObjectDeclaration? ParseTemplateRoot(ContentNode node, NodeReader reader)
    {
        if (!reader.ExpectObject(node, "")) return null;
        return ParseObject(node, "", levelsBelowTop: 0, isTemplateRoot: true, reader);
    }

    /// <summary>A scene file: the scene it builds on, whether it is played itself, and its "objects" list, whose values resolve object paths from the top of the scene.</summary>
    public static SceneDeclaration ParseScene(ContentNode node, NodeReader reader)
    {
        var scene = new SceneDeclaration { Spot = node.Spot };
        if (!reader.ExpectObject(node, "")) return scene;
        reader.RejectUnknownKeys(node, "", "extends", "playable", "objects");
        // A base that is not a name was refused where it stands; it names no scene to look for as well.
        if (node.Find("extends") is { } extends && IsName(extends.Value, "extends", reader))
        {
            scene.BaseScene = extends.Value.Text ?? "";
            scene.BaseSceneNode = extends.Value;
        }
        if (node.Find("playable") is { } playable) scene.IsPlayable = reader.Bool(playable.Value, "playable");
        scene.Objects.AddRange(ParseSceneObjects(node, reader));
        return scene;
    }

    /// <summary>True for a text; otherwise false, after the one error saying what is there.</summary>
    private static bool IsName(ContentNode value, string path, NodeReader reader)
    {
        reader.String(value, path);
        return value.Kind == ContentNodeKind.String;
    }

    private static List<ObjectDeclaration> ParseSceneObjects(ContentNode node, NodeReader reader)
    {
        var result = new List<ObjectDeclaration>();
        var objects = node.Find("objects");
        if (objects is null)
        {
            reader.Error(node, "", "a scene needs an \"objects\" list");
            return result;
        }
        if (!reader.ExpectArray(objects.Value, "objects")) return result;
        for (var i = 0; i < objects.Value.Items.Count; i++)
        {
            var item = objects.Value.Items[i];
            var path = NodeReader.Index("objects", i);
            if (!reader.ExpectObject(item, path)) continue;
            var declaration = ParseObject(item, path, FieldDeclaration.WrittenInScene, isTemplateRoot: false, reader);
            if (declaration is not null) result.Add(declaration);
        }
        return result;
    }

    /// <param name="levelsBelowTop">How far below the top object of its template file the object is written, where its values' paths start; <see cref="FieldDeclaration.WrittenInScene"/> in a scene.</param>
    private static ObjectDeclaration ParseObject(ContentNode node, string path, int levelsBelowTop, bool isTemplateRoot, NodeReader reader)
    {
        var declaration = new ObjectDeclaration { Spot = node.Spot, DocumentPath = path };
        reader.RejectUnknownKeys(node, path, isTemplateRoot ? TemplateRootKeys : SceneObjectKeys);

        foreach (var property in node.Properties)
        {
            var key = NodeReader.Join(path, property.Name);
            switch (property.Name)
            {
                case "name":
                    declaration.Name = reader.String(property.Value, key);
                    if (declaration.Name.Length == 0 || declaration.Name.Contains('/'))
                        reader.Error(property.Value, key, "a name must not be empty or contain \"/\"");
                    break;
                case "template":
                case "extends":
                    if (!IsName(property.Value, key, reader)) break;
                    declaration.BaseTemplate = property.Value.Text ?? "";
                    declaration.BaseTemplateNode = property.Value;
                    break;
                case "tag": declaration.Tag = new WrittenValue(property.Value, key); break;
                case "layer": declaration.Layer = new WrittenValue(property.Value, key); break;
                case "active": declaration.Active = new WrittenValue(property.Value, key); break;
                case "position": declaration.Position = new WrittenValue(property.Value, key); break;
                case "rotation": declaration.Rotation = new WrittenValue(property.Value, key); break;
                case "scale": declaration.Scale = new WrittenValue(property.Value, key); break;
                case "components":
                    ParseComponents(property.Value, key, declaration, levelsBelowTop, reader);
                    break;
                case "children":
                    if (!reader.ExpectArray(property.Value, key)) break;
                    for (var i = 0; i < property.Value.Items.Count; i++)
                    {
                        var item = property.Value.Items[i];
                        var childPath = NodeReader.Index(key, i);
                        if (reader.ExpectObject(item, childPath))
                            declaration.Children.Add(ParseObject(item, childPath, levelsBelowTop == FieldDeclaration.WrittenInScene ? levelsBelowTop : levelsBelowTop + 1, isTemplateRoot: false, reader));
                    }
                    break;
            }
        }

        // A "template" that was refused was meant to give the name: that it gives none is not said again.
        if (!isTemplateRoot && declaration.Name is null && declaration.BaseTemplate is null && node.Find("template") is null)
            reader.Error(node, path, "an object needs a \"name\" (or a \"template\" to take its name from)");
        return declaration;
    }

    private static void ParseComponents(ContentNode node, string path, ObjectDeclaration owner, int levelsBelowTop, NodeReader reader)
    {
        if (!reader.ExpectObject(node, path)) return;
        foreach (var property in node.Properties)
        {
            var componentPath = NodeReader.Join(path, property.Name);
            var component = new ComponentDeclaration
            {
                TypeName = property.Name,
                Spot = property.NameSpot,
                DocumentPath = componentPath,
            };
            if (property.Value.IsNull)
            {
                component.Removes = true;
                owner.Components.Add(component);
                continue;
            }
            if (!reader.ExpectObject(property.Value, componentPath)) continue;
            foreach (var field in property.Value.Properties)
            {
                component.Fields.Add(new FieldDeclaration
                {
                    Name = field.Name,
                    NameSpot = field.NameSpot,
                    Value = field.Value,
                    DocumentPath = NodeReader.Join(componentPath, field.Name),
                    ScopeLevelsUp = levelsBelowTop,
                });
            }
            owner.Components.Add(component);
        }
    }
}
