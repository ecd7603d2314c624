using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens.Panels;

// The access rows of the settings panel: the text size (100 %, 125 %, 150 %, in turn at each press) and the
// colour-blind-safe highlights (on / off). Each press stores the preference and takes effect at once.
public partial class SettingsScript
{
    public Text? textSizeLabel, paletteLabel;
    public Button? btnTextSize, btnPalette;
    private Text? textSizeValue, paletteValue;

    private void BuildAccessRows()
    {
        if (btnTextSize != null) return;
        textSizeLabel = PanelArt.Caption("textSizeText", transform, 28, Color.white, new Vector2(200, 56), TextAnchor.MiddleRight);
        (btnTextSize, textSizeValue) = PanelArt.TextButton("btnTextSize", transform, PanelArt.BUTTON_NORMAL, new Vector2(150, 60), 28, 2f);
        paletteLabel = PanelArt.Caption("paletteText", transform, 28, Color.white, new Vector2(200, 56), TextAnchor.MiddleRight);
        (btnPalette, paletteValue) = PanelArt.TextButton("btnPalette", transform, PanelArt.BUTTON_NORMAL, new Vector2(150, 60), 28, 2f);
        btnTextSize.onClick.AddListener(CycleTextSize);
        btnPalette.onClick.AddListener(TogglePalette);
    }

    /// <summary>The next text size (100, 125, 150, then 100 again), stored and applied to every label now.</summary>
    public void CycleTextSize()
    {
        SoundScript.PlayEffect("button");
        AccessSettings.TextSize = AccessSettings.NextTextSize();
        UpdateAccessTexts();
    }

    public void TogglePalette()
    {
        SoundScript.PlayEffect("button");
        AccessSettings.SafePalette = !AccessSettings.SafePalette;
        UpdateAccessTexts();
    }

    private void UpdateAccessTexts()
    {
        if (textSizeLabel != null) textSizeLabel.text = Language.GetWord("text_size");
        if (paletteLabel != null) paletteLabel.text = Language.GetWord("safe_colours");
        if (textSizeValue != null) textSizeValue.text = AccessSettings.TextSize + " %";
        if (paletteValue != null) paletteValue.text = Language.GetWord(AccessSettings.SafePalette ? "on" : "off");
    }

    /// <summary>Under the sound switches in landscape; between the switches and the language list in portrait.</summary>
    /// <summary>The rows under the volume switches, top to bottom: text size, colour-blind mode, second name.</summary>
    internal static float RowY(bool portrait, int row) => portrait ? 175 - 50 * row : -140 - 50 * row;

    /// <summary>Landscape labels: right-aligned beside their buttons, shrunk to fit inside the panel's frame.</summary>
    internal const float RowLabelWidth = 170;

    internal static float RowLabelX(bool portrait) => portrait ? -130 : -425;

    internal static float RowButtonX(bool portrait) => portrait ? 170 : -260;

    private void LayoutAccessRows(bool portrait)
    {
        if (textSizeLabel == null || paletteLabel == null || btnTextSize == null || btnPalette == null) return;
        float labelWidth = portrait ? 300 : RowLabelWidth;
        PanelArt.At(textSizeLabel, new Vector2(RowLabelX(portrait), RowY(portrait, 0)), new Vector2(labelWidth, 44));
        PanelArt.At(btnTextSize, new Vector2(RowButtonX(portrait), RowY(portrait, 0)), new Vector2(portrait ? 150 : 130, 44));
        PanelArt.At(paletteLabel, new Vector2(RowLabelX(portrait), RowY(portrait, 1)), new Vector2(labelWidth, 44));
        PanelArt.At(btnPalette, new Vector2(RowButtonX(portrait), RowY(portrait, 1)), new Vector2(portrait ? 150 : 130, 44));
    }
}
