using System.Text;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Desktop.Tools;

/// <summary>A level as a readable grid: one glyph per tile type, colour numbers after it, north at the top.</summary>
public static class LevelText
{
    public const string LEGEND =
        "legend: S source, D destination, F forced colour (its colour follows), o standard, * star, M multilayer, T teleport, W warp (^ > v < its direction), . empty";

    public static string Grid(LevelModel level)
    {
        var text = new StringBuilder();
        for (int y = level.size.y - 1; y >= 0; y--)
        {
            for (int x = 0; x < level.size.x; x++) text.Append(Cell(level, level.tiles[x][y]));
            text.Append('\n');
        }
        return text.ToString();
    }

    static string Cell(LevelModel level, TileModel? tile)
    {
        string token = tile switch
        {
            null => ".",
            { tileType: TileType.Source } => "S" + TipColourAt(level, tile.position),
            { tileType: TileType.Destination } => "D" + tile.parameter1,
            { tileType: TileType.ForcedColor } => "F" + tile.parameter1,
            { tileType: TileType.Standard } => "o",
            { tileType: TileType.Star } => "*",
            { tileType: TileType.Multilayer } => "M",
            { tileType: TileType.Teleport } => "T",
            { tileType: TileType.Warp } => "W" + Arrow(tile.parameter2),
            _ => "?",
        };
        return token.PadRight(4);
    }

    static string TipColourAt(LevelModel level, Point2D position)
    {
        foreach (var tip in level.tips.Values)
            if (tip.position == position) return tip.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return "";
    }

    static string Arrow(int direction) => direction switch { 0 => "^", 1 => ">", 2 => "v", 3 => "<", _ => "?" };

    /// <summary>Size, tips, stars and the solution length per tip.</summary>
    public static string Summary(LevelModel level)
    {
        int steps = level.hints.Values.Sum(h => h.Count);
        var perTip = string.Join(", ", level.hints.Select(h => "tip " + h.Key + ": " + h.Value.Count));
        var kinds = string.Join(", ", Enum.GetValues<TileType>()
            .Where(t => t is not (TileType.Empty or TileType.Source or TileType.Destination or TileType.Standard))
            .Select(t => (t, n: Count(level, t))).Where(c => c.n > 0).Select(c => c.n + " " + c.t));
        return "size " + level.size.x + "x" + level.size.y + ", " + level.tips.Count + " tips, " + level.starTiles.Count + " stars" +
            (kinds.Length > 0 ? " (" + kinds + ")" : "") + "\nsolution: " + steps + " steps (" + perTip + ")";
    }

    /// <summary>Each tip's solution as the cells it enters, from its source (x, y).</summary>
    public static string Solution(LevelModel level)
    {
        var text = new StringBuilder();
        foreach (var (tipID, steps) in level.hints)
        {
            var cells = new List<string> { level.tips[tipID].position.ToString() };
            foreach (var step in steps)
            {
                var destination = level.GetTile(step.destinationID);
                var exit = step.secondaryDestinationID >= 0 ? level.GetTile(step.secondaryDestinationID) : null;
                cells.Add(destination?.position + (exit != null ? "⇒" + exit.position : ""));
            }
            text.Append("  tip ").Append(tipID).Append(" (colour ").Append(level.tips[tipID].value).Append("): ")
                .Append(string.Join(" ", cells)).Append('\n');
        }
        return text.ToString();
    }

    static int Count(LevelModel level, TileType type)
    {
        int n = 0;
        foreach (var column in level.tiles)
            foreach (var tile in column)
                if (tile?.tileType == type) n++;
        return n;
    }
}
