using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

/// <summary>
/// The two marks of a play, drawn the same everywhere (level buttons, the result window, the record): perfect, a tick on
/// a blue disc (won without an undo or a restart); minimal, a target on a coral disc (won in the fewest moves of any win).
/// </summary>
public static class PlayMarks
{
    /// <summary>A tick in units of a 64-wide box, drawn around the node's middle.</summary>
    static SpriteShape TickShape(float size)
    {
        var k = size / 64f;
        return SpriteShape.Path([new Vector2(-14f * k, 1f * k), new Vector2(-4f * k, -10f * k), new Vector2(15f * k, 11f * k)], 8.5f * k);
    }

    public static Ui TickOnly(string name, Vector2 position, float size, ColorType colour) =>
        Ui.At(name, position, new Vector2(size, size)).Fill(colour, TickShape(size));

    /// <summary>A tick on a disc of the primary colour (a thing done).</summary>
    public static Ui Tick(string name, Vector2 position, float size) =>
        Ui.At(name, position, new Vector2(size, size)).Fill(ColorType.Primary, SpriteShape.Circle).Children(TickOnly("Tick", Vector2.Zero, size, ColorType.Cover));

    public static Ui Perfect(string name, Vector2 position, float size) => Tick(name, position, size);

    public static Ui Minimal(string name, Vector2 position, float size) =>
        Ui.At(name, position, new Vector2(size, size)).Fill(ColorType.Error, SpriteShape.Circle).Children(
            Ui.At("Ring", Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f)).Fill(ColorType.Cover, SpriteShape.Ring(size * 0.09f)),
            Ui.At("Dot", Vector2.Zero, new Vector2(size * 0.22f, size * 0.22f)).Fill(ColorType.Cover, SpriteShape.Circle));
}
