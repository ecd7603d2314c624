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
    private void LayoutAccessRows(bool portrait)
    {
        if (textSizeLabel == null || paletteLabel == null || btnTextSize == null || btnPalette == null) return;
        float labelX = portrait ? -90 : -410, buttonX = portrait ? 160 : -225;
        float labelWidth = portrait ? 300 : 210;
        float row1 = portrait ? 140 : -150, row2 = portrait ? 76 : -218;
        PanelArt.At(textSizeLabel, new Vector2(labelX, row1), new Vector2(labelWidth, 56));
        PanelArt.At(btnTextSize, new Vector2(buttonX, row1), new Vector2(150, 60));
        PanelArt.At(paletteLabel, new Vector2(labelX, row2), new Vector2(labelWidth, 56));
        PanelArt.At(btnPalette, new Vector2(buttonX, row2), new Vector2(150, 60));
    }
}
