using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Scenes;

/// <summary>The look shared by the start-up scenes: one canvas over the backdrop colour, and the game's mark.</summary>
public static class StartupScreens
{
    public const int SORTING = 0;

    /// <summary>A full-screen canvas on the backdrop colour holding <paramref name="content"/> in its safe area.</summary>
    public static Ui Screen(string name, params Ui[] content) =>
        Canvas(name, SORTING).Children(
            Ui.Stretch("Backdrop").Fill(ColorType.Backdrop),
            SafeArea().Children(content));

    /// <summary>The game's mark: a lace of coloured knots, with the name below it.</summary>
    public static Ui Logo(Vector2 position, float scale = 1f)
    {
        ColorType[] knots = [ColorType.Primary, ColorType.Gold, ColorType.Error, ColorType.StarInk, ColorType.Ink];
        var spacing = 120f * scale;
        var knotSize = 84f * scale;
        return Ui.At("Logo", position, new Vector2(720, 360) * scale).Children(
            Ui.At("Thread", new Vector2(0, 60 * scale), new Vector2(spacing * (knots.Length - 1), 22 * scale))
                .Fill(White(0.18f), SpriteShape.RoundedRectangle(11 * scale)),
            Ui.At("Knots", new Vector2(0, 60 * scale), new Vector2(spacing * knots.Length, knotSize))
                .Children(knots.Select((c, i) => Ui.At("Knot " + i, new Vector2((i - (knots.Length - 1) / 2f) * spacing, 0), new Vector2(knotSize, knotSize))
                    .Fill(c, SpriteShape.Circle))),
            Ui.At("Name", new Vector2(0, -90 * scale), new Vector2(720, 130) * scale)
                .Value(GameTitle, 104 * scale, ColorType.Ink, FontWeights.Black));
    }

    /// <summary>The game's name as the player reads it everywhere (it is not translated).</summary>
    public const string GameTitle = "Colorlace";
}
