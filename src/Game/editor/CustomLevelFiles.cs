using System.Text.RegularExpressions;
using Colorlace.Level;

namespace Colorlace.Editor;

/// <summary>
/// The hand-made levels the editor writes: one JSON file per level in the custom levels folder of the player's data
/// folder (DATA/levels/custom/NAME.json), never in the program's folder. The shipped examples are read the same way
/// from assets/levels/examples. A name is letters, digits, '-' and '_', so no name can reach a file outside its folder.
/// </summary>
public sealed partial class CustomLevelFiles(string folder)
{
    public const string FOLDER = "levels/custom";
    public const string EXAMPLES_FOLDER = "levels/examples";
    public const int MAX_NAME_LENGTH = 64;

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The custom levels of a data folder.</summary>
    public static CustomLevelFiles InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, FOLDER));

    /// <summary>The example levels shipped in an assets folder.</summary>
    public static CustomLevelFiles Examples(string assetsFolder) => new(Path.Combine(assetsFolder, EXAMPLES_FOLDER));

    /// <summary>
    /// Moves the levels an earlier editor saved into the program's folder (assets/levels/custom) here; a level whose
    /// name is taken here stays where it is. Returns the names moved.
    /// </summary>
    public List<string> MoveFrom(string oldFolder)
    {
        var moved = new List<string>();
        if (!Directory.Exists(oldFolder) || Path.GetFullPath(oldFolder) == Folder) return moved;
        foreach (var file in Directory.GetFiles(oldFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (ProblemWithName(name) != null || Exists(name)) continue;
            Directory.CreateDirectory(Folder);
            try
            {
                File.Copy(file, PathOf(name));
                File.Delete(file);
                moved.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return moved;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]*$")]
    private static partial Regex NamePattern();

    /// <summary>Whether a level name can hold the character anywhere (the pattern above, one character of it).</summary>
    public static bool NameCanHold(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    /// <summary>Null when the name can be a level file's, else why not.</summary>
    public static string? ProblemWithName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "The level has no name.";
        if (name.Length > MAX_NAME_LENGTH) return "The level name is longer than " + MAX_NAME_LENGTH + " characters.";
        if (!NamePattern().IsMatch(name))
            return "The level name \"" + name + "\" is refused: a name is letters a-z, digits, '-' and '_' (it may not leave " + FOLDER + "/).";
        return null;
    }

    /// <summary>The file of a level name; raises <see cref="LevelEditorException"/> for a name that is refused.</summary>
    public string PathOf(string name)
    {
        if (ProblemWithName(name) is { } problem) throw new LevelEditorException(problem);
        var path = Path.GetFullPath(Path.Combine(Folder, name + ".json"));
        // the pattern already keeps names inside; this holds even if the pattern is ever loosened
        if (!string.Equals(Path.GetDirectoryName(path), Folder, StringComparison.Ordinal))
            throw new LevelEditorException("The level name \"" + name + "\" would leave " + FOLDER + "/.");
        return path;
    }

    public bool Exists(string name) => ProblemWithName(name) == null && File.Exists(PathOf(name));

    /// <summary>Writes the level under its name (replacing a file of that name) and returns the path.</summary>
    public string Save(SerializedLevelModel level, string name)
    {
        var path = PathOf(name);
        Directory.CreateDirectory(Folder);
        // written beside and moved over, so a crash never leaves half a level behind
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, SerializedLevelJson.Write(level, indented: true) + Environment.NewLine);
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// <summary>Reads the level of a name; a malformed file raises <see cref="LevelDataException"/>, a missing one
    /// <see cref="LevelEditorException"/>.</summary>
    public SerializedLevelModel Load(string name)
    {
        var path = PathOf(name);
        if (!File.Exists(path)) throw new LevelEditorException("There is no saved level \"" + name + "\" in " + FOLDER + "/.");
        return SerializedLevelJson.ReadFile(path);
    }

    /// <summary>The names of the saved levels, in name order.</summary>
    public List<string> Names()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.GetFiles(Folder, "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => ProblemWithName(n) == null)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Every level file of the folder, whatever its name (the checks look at all of them).</summary>
    public List<string> AllFiles() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal).ToList() : [];
}
