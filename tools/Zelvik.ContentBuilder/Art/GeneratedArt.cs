/*
 * Produces the frames of two splash animations as SVG text, each paired with its resource path.
 * All steps the progress t from 0.06 to 0.96 in each sequence and has BloodFrame draw that moment.
 * Each frame restarts the random generator from its sequence's seed, so lumps and droplets keep
 * their angles and reach while they move, stretch and fade.
 */
using System.Globalization;
using System.Text;

namespace Zelvik.ContentBuilder.Art;

/// <summary>Sprites drawn by code: the blood splash frame sequences.</summary>
public static class GeneratedArt
{
    public static IEnumerable<(string ResourcePath, string Svg)> All()
    {
        // The interface splash (over the canvas) is slower and larger; the world splash is quick.
        for (int i = 0; i < 12; i++)
            yield return ($"Sprites/blood_spritesheet/blood_{i:00}", BloodFrame(0.06f + i * 0.9f / 11, seed: 7, drops: 16, size: 256));
        for (int i = 0; i < 16; i++)
            yield return ($"Sprites/bloodGif/blood_{i:00}", BloodFrame(0.06f + i * 0.9f / 15, seed: 23, drops: 12, size: 192));
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point; a comma would break the SVG
    /// numbers.
    /// </summary>
    static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>One frame of a splash at progress t (0 = impact, 1 = nearly gone).</summary>
    public static string BloodFrame(float t, int seed, int drops, int size)
    {
        var rng = new Random(seed);
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns='http://www.w3.org/2000/svg' width='{size}' height='{size}' viewBox='-100 -100 200 200'>");
        sb.Append("<defs><radialGradient id='g' cx='0.4' cy='0.35' r='0.75'><stop offset='0' stop-color='#e84a4f'/><stop offset='0.6' stop-color='#b0202e'/><stop offset='1' stop-color='#7a1020'/></radialGradient></defs>");
        // Eases out: about 0.43 at t = 0.06, and full size from t = 0.35 on.
        double grow = 1 - Math.Pow(1 - Math.Min(1, t / 0.35), 3);         // fast impact
        double fade = t < 0.55 ? 1 : Math.Max(0, 1 - (t - 0.55) / 0.45);  // then fades
        // Falls from 1 at t = 0.6 to 0.76 at t = 1.
        double shrink = t < 0.6 ? 1 : 1 - (t - 0.6) * 0.6;
        // A data- attribute has no effect in plain SVG rendering, so the fade shows only if the
        // reader of this markup applies it.
        sb.Append($"<g data-layer-opacity='{F(fade)}'>");
        // Central splat: a disc with lumps around its rim.
        double r = 34 * grow * shrink;
        if (r > 0.5)
        {
            sb.Append($"<circle cx='0' cy='0' r='{F(r)}' fill='url(#g)'/>");
            int lumps = 9;
            for (int k = 0; k < lumps; k++)
            {
                // Lumps sit 40 degrees apart with under 23 degrees of jitter, so they keep their
                // order round the rim. They draw from rng before the droplets do, so changing
                // their number also moves the droplets.
                double a = k * Math.PI * 2 / lumps + rng.NextDouble() * 0.4;
                double lr = r * (0.28 + rng.NextDouble() * 0.22);
                double d = r * (0.85 + rng.NextDouble() * 0.2);
                sb.Append($"<circle cx='{F(Math.Cos(a) * d)}' cy='{F(Math.Sin(a) * d)}' r='{F(lr)}' fill='#a81c2b'/>");
            }
            sb.Append($"<ellipse cx='{F(-r * 0.3)}' cy='{F(-r * 0.35)}' rx='{F(r * 0.28)}' ry='{F(r * 0.16)}' fill='#ff9b93' opacity='0.55' transform='rotate(-30 {F(-r * 0.3)} {F(-r * 0.35)})'/>");
        }
        else rng.NextDouble();
        // Droplets fly out and thin; streaks point along their flight.
        double fly = 1 - Math.Pow(1 - Math.Min(1, t / 0.8), 2);
        for (int k = 0; k < drops; k++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            double reach = 45 + rng.NextDouble() * 50;
            double dr = 3 + rng.NextDouble() * 6;
            double d = r * 0.6 + reach * fly;
            double x = Math.Cos(a) * d, y = Math.Sin(a) * d;
            // A droplet starts 3.5 times as long as dr and shortens to dr by t = 0.8, when fly
            // reaches 1.
            double len = dr * (1 + 2.5 * (1 - fly));
            double rad = dr * (1 - 0.5 * t);
            // The skip comes after the three random draws, so a hidden droplet does not shift the
            // numbers of those after it.
            if (rad < 0.4 || grow < 0.05) continue;
            double deg = a * 180 / Math.PI;
            sb.Append($"<ellipse cx='{F(x)}' cy='{F(y)}' rx='{F(len)}' ry='{F(rad)}' fill='#b3212f' transform='rotate({F(deg)} {F(x)} {F(y)})'/>");
        }
        sb.Append("</g></svg>");
        return sb.ToString();
    }
}
