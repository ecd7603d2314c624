namespace Zelvik.Platform;

/// <summary>A colour and a draw order for renderers; copied with <c>new Material(other)</c>.</summary>
public sealed class Material : EngineObject
{
    public Color color { get; set; } = Color.white;
    /// <summary>2000 opaque geometry; 3000 and above translucent (drawn after, back to front).</summary>
    public int renderQueue { get; set; } = 2000;
    public Texture? mainTexture { get; set; }
    public string shaderName { get; set; } = "Standard";
    /// <summary>Whether the directional light shades it.</summary>
    public bool lit { get; set; } = true;

    public Material() { name = "Default-Material"; }
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        renderQueue = source.renderQueue;
        mainTexture = source.mainTexture;
        shaderName = source.shaderName;
        lit = source.lit;
    }

    /// <summary>Drawn in the translucent pass: a queue from 2500 up, or a colour that is not fully opaque.</summary>
    public bool isTranslucent => renderQueue >= 2500 || color.a < 0.999f;
    public void SetColor(string property, Color c) { if (property is "_Color" or "_BaseColor") color = c; }
    public Color GetColor(string property) => color;
    public void CopyPropertiesFromMaterial(Material m) { color = m.color; mainTexture = m.mainTexture; }
}
