using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Zelvik.Knowledge;
using Zelvik.Platform;

namespace Zelvik.Content;

/// <summary>One structure of a stage's model: the scene object that draws it and its database id.</summary>
public sealed class Association
{
    /// <summary>Name of the scene object inside the stage's model.</summary>
    public string item = "";
    /// <summary>Structure id in the anatomy database.</summary>
    public string id = "";
    /// <summary>Cutting collider size while this is the current phase, in per cent of the level's base size.</summary>
    public float offset = 100;

    public Association() { }

    public Association(string item, string id)
    {
        this.item = item;
        this.id = id;
    }

    /// <summary>The structure's name in the current database language, first letter upper-cased.</summary>
    public override string ToString()
    {
        string? name = DBConnector.GetStructureByID(id);
        if (name == null) return "Error on getting name";
        return ExtensionMethod.ToUpperFisrtLetter(name);
    }

    /// <summary>The structure's description in the current database language, cleaned of its markup.</summary>
    public string GetDescription() => HTMLParser.Parse(DBConnector.GetDescriptionByID(id));
}

/// <summary>A structure of a stage with its hidden flag.</summary>
public sealed class HiddenStructure
{
    public Association association = new();
    public bool hidden;

    public HiddenStructure() { }

    public HiddenStructure(Association association, bool hidden)
    {
        this.association = association;
        this.hidden = hidden;
    }

    /// <summary>Same association object, same flag.</summary>
    public HiddenStructure Clone() => new(association, hidden);

    public override string ToString() => association.ToString();
}

/// <summary>Bounds of one structure of a model, by item name, in the model's own coordinates.</summary>
public sealed class AssociationBounds
{
    public string item = "";
    public Bounds bounds;

    public AssociationBounds() { }

    public AssociationBounds(string item, Bounds bounds)
    {
        this.item = item;
        this.bounds = bounds;
    }

    public AssociationBounds Clone() => new(item, bounds);
}
