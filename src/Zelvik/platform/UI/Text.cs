using System.Numerics;

namespace Zelvik.Platform;

/// <summary>A typeface loaded as a resource from the font folder, with its bold/italic faces when they exist.</summary>
public sealed class Font : EngineObject
{
    public FontSet Set { get; }
    public Font(string name, FontSet set) { this.name = name; Set = set; }
    public int lineHeight => (int)MathF.Round(Set.Regular.LineHeight(16));
    public bool HasCharacter(char c) => Set.Regular.HasGlyph(c);

    /// <summary>Reads a font file (.ttf, .otf, .ttc); looks for "-Bold", "-Italic", "-BoldItalic" files beside it.</summary>
    public static Font? FromFile(string path, string name)
    {
        var regular = FontLibrary.TryLoad(path);
        if (regular == null) return null;
        string dir = Path.GetDirectoryName(path) ?? ".", stem = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        string baseStem = stem.EndsWith("-Regular", StringComparison.Ordinal) ? stem[..^"-Regular".Length] : stem;
        FontFace? Sibling(string style) => baseStem == stem ? null : FontLibrary.TryLoad(Path.Combine(dir, baseStem + "-" + style + ext));
        return new Font(name, new FontSet(regular) { Bold = Sibling("Bold"), Italic = Sibling("Italic"), BoldItalic = Sibling("BoldItalic") });
    }
}

/// <summary>
/// A text label: font, size, colour, alignment, wrapping, overflow, best fit, inline bold/italic/colour tags.
/// The layout is kept until something that changes it changes, so an unchanged label costs no layout.
/// </summary>
public class Text : Graphic
{
    private static readonly TextLayoutEngine engine = new();
    private TextLayoutResult layout = new();
    private TextSettings laidOutWith;
    private string? laidOutText;
    private bool hasLayout;
    private string textField = "";

    public string text { get => textField; set => textField = value ?? ""; }
    public Font? font { get; set; }
    public int fontSize { get; set; } = 14;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;
    public bool supportRichText { get; set; } = true;
    public float lineSpacing { get; set; } = 1f;
    public bool alignByGeometry { get; set; }

    /// <summary>How many layouts this label has made (a label drawn unchanged must not add to it).</summary>
    public int layoutCount { get; private set; }

    /// <summary>
    /// The player's text size for every label (1, 1.25 or 1.5; clamped to 0.5..2). A label grows by it and, when
    /// the larger text would leave its rectangle, shrinks back (best fit) no further than its own size, so nothing
    /// is clipped that was not before. Labels lay themselves out again at the next frame when it changes.
    /// </summary>
    public static float sizeScale
    {
        get => sizeScaleField;
        set => sizeScaleField = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }
    private static float sizeScaleField = 1f;

    private TextSettings Settings(float width, float height)
    {
        var s = new TextSettings
        {
            Font = font?.Set,
            FontSize = fontSize,
            Style = fontStyle,
            RichText = supportRichText,
            Alignment = alignment,
            HorizontalOverflow = horizontalOverflow,
            VerticalOverflow = verticalOverflow,
            LineSpacing = lineSpacing,
            BestFit = resizeTextForBestFit,
            MinSize = resizeTextMinSize,
            MaxSize = resizeTextMaxSize,
            Width = width,
            Height = height,
        };
        float k = sizeScaleField;
        if (k == 1f) return s;
        s.FontSize = Math.Max(1, (int)MathF.Round(fontSize * k));
        if (resizeTextForBestFit) s.MaxSize = Math.Max(1, (int)MathF.Round(resizeTextMaxSize * k));
        else if (width > 0 && height > 0)
        {
            s.BestFit = true;
            s.MaxSize = s.FontSize;
            s.MinSize = Math.Min(fontSize, s.FontSize);
        }
        return s;
    }

    /// <summary>The current layout (made now if anything changed).</summary>
    public TextLayoutResult Layout()
    {
        var r = rectTransform.rect;
        var s = Settings(r.width, r.height);
        if (!hasLayout || !ReferenceEquals(laidOutText, textField) && laidOutText != textField || !s.Equals(laidOutWith))
        {
            engine.Layout(textField, s, layout);
            laidOutWith = s;
            laidOutText = textField;
            hasLayout = true;
            layoutCount++;
        }
        return layout;
    }

    /// <summary>Height the text needs at its font size when wrapped to the rectangle's width.</summary>
    public float preferredHeight => engine.PreferredHeight(textField, Settings(rectTransform.rect.width, 0));
    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth => engine.PreferredWidth(textField, Settings(0, 0));

    /// <summary>The font size the layout used (under best fit, the size it picked).</summary>
    public int cachedFontSize => Layout().FontSizeUsed;

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        layout = new TextLayoutResult();
        hasLayout = false;
    }

    internal override void Draw(DrawContext ctx)
    {
        if (textField.Length == 0) return;
        var c = color * tintColor;
        if (c.a <= 0) return;
        var l = Layout();
        if (l.GlyphCount == 0) return;
        var r = rectTransform.rect;
        var m = Matrix4x4.CreateTranslation(r.x, r.y, 0) * transform.localToWorldMatrix;
        float scale = new Vector3(m.M11, m.M12, m.M13).Length();
        ctx.Text(l, m, c, ctx.PixelsPerUnit * scale);
    }
}
