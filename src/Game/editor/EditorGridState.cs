using Colorlace.Level;

namespace Colorlace.Editor;

/// <summary>What every cell of the editor's grid holds at one moment: its type and parameters, for undo and redo.</summary>
public sealed class EditorGridState
{
    readonly (TileType Type, int Parameter1, int Parameter2)[] cells;

    EditorGridState((TileType, int, int)[] cells) => this.cells = cells;

    public static EditorGridState Of(EditorLevelView grid) =>
        new([.. grid.tiles.Select(t => (t.type, t.parameter1, t.parameter2))]);

    /// <summary>Paints the state back onto the grid (of the same size; a grid of another size is left alone).</summary>
    public void ApplyTo(EditorLevelView grid)
    {
        if (grid.tiles.Count != cells.Length) return;
        for (var i = 0; i < cells.Length; i++)
        {
            var tile = grid.tiles[i];
            (tile.type, tile.parameter1, tile.parameter2) = cells[i];
            tile.ConfigureSprites();
        }
    }
}
