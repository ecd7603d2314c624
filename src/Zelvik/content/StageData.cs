/*
 * Holds the settings of one stage as plain data and can copy them. RecordLoaders reads a stage
 * from its file through RecordJson, where the public field names are the keys and an absent key
 * leaves the initial value given here; it then sets resourcePath. Clone builds a second record
 * field by field, so that reordering the copy's lists leaves the loaded record as it was.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Zelvik.Platform;

namespace Zelvik.Content;

/// <summary>One stage of a level: a model, how it sits and moves, and the structures to cut in it.</summary>
public sealed class StageData
{
    /// <summary>
    /// Files may hold a member's name or its number, so changing either alters how stored records
    /// are read.
    /// </summary>
    public enum axes3d { x = 0, y = 1, z = 2 }
    /// <summary>
    /// There is no z: a record that names it for axeTranslation is rejected as a whole.
    /// </summary>
    public enum axes2d { x = 0, y = 1 }

    public bool isValid;
    public string id = "";
    public bool is3dMode = true;
    public string model = "";
    public Vector2 position;
    public Vector3 rotation;
    /// <summary>
    /// A record without this key gets 1, not 0.
    /// </summary>
    public float scale = 1;
    public Bounds bounds;
    public bool continuousRotation;
    public float speedRotation;
    public axes3d axeRotation = axes3d.x;
    public bool continuousTranslation;
    public float speedTranslation;
    public bool loopTranslation = true;
    public axes2d axeTranslation = axes2d.x;
    public bool lockTranslation = true;
    public bool advancedTranslation;
    public Vector2 startPositionTranslation;
    public Vector2 endPositionTranslation;
    public bool isCheckpoint;
    public bool randomPhase = true;
    public List<Association> phases = new();
    public List<Association> allAssociations = new();
    public List<HiddenStructure> hiddenStructures = new();
    public List<AssociationBounds> associationsBounds = new();
    /// <summary>
    /// LoadRender drops the extension and replaces backslashes: "Renders\s1.png" is loaded as
    /// "Renders/s1". When empty, there is no preview.
    /// </summary>
    public string pathRender = "";
    public long timestamp;
    public bool isCropped;
    public bool horizontalMirroring;
    public bool verticalMirroring;
    public bool horizontalMirroringAtCrop;
    public bool verticalMirroringAtCrop;
    public Vector2 topLeftPointCrop;
    public Vector2 bottomRightPointCrop;
    public Vector2 positionWithoutDraw;
    public float scaleAtCrop = 1;
    public float rotationAtCrop;
    public bool fullImage;
    public Vector2 offsetScreen;
    public int numOrder;

    /// <summary>Resource path this record was loaded from (not part of the record's JSON).</summary>
    [JsonIgnore] public string resourcePath = "";

    /// <summary>
    /// A copy the level can reorder and change freely: the association lists are new lists of the same
    /// associations, hidden structures and structure bounds are copied element by element.
    /// </summary>
    public StageData Clone()
    {
        // Starts from the defaults, so a new field needs its own line below; otherwise a scale of
        // 2, for instance, would come out as 1 in the copy.
        var copy = new StageData();
        copy.isValid = isValid;
        copy.id = id;
        copy.is3dMode = is3dMode;
        copy.model = model;
        copy.position = position;
        copy.rotation = rotation;
        copy.scale = scale;
        copy.bounds = bounds;
        copy.continuousRotation = continuousRotation;
        copy.speedRotation = speedRotation;
        copy.axeRotation = axeRotation;
        copy.continuousTranslation = continuousTranslation;
        copy.speedTranslation = speedTranslation;
        copy.loopTranslation = loopTranslation;
        copy.axeTranslation = axeTranslation;
        copy.lockTranslation = lockTranslation;
        copy.advancedTranslation = advancedTranslation;
        copy.startPositionTranslation = startPositionTranslation;
        copy.endPositionTranslation = endPositionTranslation;
        copy.isCheckpoint = isCheckpoint;
        copy.randomPhase = randomPhase;
        // The Association objects themselves are shared, so a change inside one shows in both
        // records. A null list makes the constructor throw.
        copy.phases = new List<Association>(phases);
        copy.allAssociations = new List<Association>(allAssociations);
        // Unlike the associations, these entries are copied too, each by its own Clone. List order
        // is kept, and ToList makes the copies at once.
        copy.hiddenStructures = hiddenStructures.Select(h => h.Clone()).ToList();
        copy.associationsBounds = associationsBounds.Select(b => b.Clone()).ToList();
        copy.pathRender = pathRender;
        copy.timestamp = timestamp;
        copy.isCropped = isCropped;
        copy.horizontalMirroring = horizontalMirroring;
        copy.verticalMirroring = verticalMirroring;
        copy.horizontalMirroringAtCrop = horizontalMirroringAtCrop;
        copy.verticalMirroringAtCrop = verticalMirroringAtCrop;
        copy.topLeftPointCrop = topLeftPointCrop;
        copy.bottomRightPointCrop = bottomRightPointCrop;
        copy.positionWithoutDraw = positionWithoutDraw;
        copy.scaleAtCrop = scaleAtCrop;
        copy.rotationAtCrop = rotationAtCrop;
        copy.fullImage = fullImage;
        copy.offsetScreen = offsetScreen;
        copy.numOrder = numOrder;
        // RecordLoaders sets this after reading, so a copy made by way of JSON would lose it; here
        // it is carried over.
        copy.resourcePath = resourcePath;
        return copy;
    }
}
