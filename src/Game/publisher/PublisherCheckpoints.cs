using System.Globalization;
using Colorlace.Engine;

namespace Colorlace.Publisher;

/// <summary>What the publisher answers at a checkpoint: go on, or tell the player something first.</summary>
public sealed record CheckpointAnswer(bool canProceed, bool shouldNotifyUser = false, string notificationTitle = "", string notificationDescription = "")
{
    public static readonly CheckpointAnswer Proceed = new(true);
}

/// <summary>
/// The checkpoints the game consults the publisher at (main menu, level start, support, log-in...). Until the
/// publisher's library is bridged every checkpoint answers "proceed" at once and every query "no action";
/// the callers already follow the answers, so the bridge only has to take the place of <see cref="Gate"/>.
/// </summary>
public static class PublisherCheckpoints
{
    public const string MAIN_MENU = "mainMenu", LEVEL_START = "levelStart", SUPPORT_BUTTON = "supportButton",
        LOGIN_BUTTON = "loginButton", LOGOUT_BUTTON = "logoutButton";

    /// <summary>The publisher's side; a bridge to the real library replaces it.</summary>
    public static IPublisherGate Gate { get; set; } = new ProceedingGate();

    public static void Run(string checkpoint, IReadOnlyDictionary<string, string>? data, Action<CheckpointAnswer>? done) =>
        Gate.Run(checkpoint, data ?? new Dictionary<string, string>(), done ?? (_ => { }));

    /// <summary>Whether the publisher would take an action at the checkpoint ("None" when it would not).</summary>
    public static string Query(string checkpoint, IReadOnlyDictionary<string, string>? data) => Gate.Query(checkpoint, data ?? new Dictionary<string, string>());

    /// <summary>The name and data of a level's checkpoints: "3-7", with "pack" and "level" counted from 1.</summary>
    public static (string Name, Dictionary<string, string> Data) LevelData(int packID, int levelID)
    {
        var pack = (packID + 1).ToString(CultureInfo.InvariantCulture);
        var level = (levelID + 1).ToString(CultureInfo.InvariantCulture);
        return (pack + "-" + level, new Dictionary<string, string> { ["pack"] = pack, ["level"] = level });
    }
}

public interface IPublisherGate
{
    void Run(string checkpoint, IReadOnlyDictionary<string, string> data, Action<CheckpointAnswer> done);
    string Query(string checkpoint, IReadOnlyDictionary<string, string> data);
}

/// <summary>Lets every checkpoint proceed and expects no action (the game without a publisher library).</summary>
public sealed class ProceedingGate : IPublisherGate
{
    public const string NONE = "None";

    public void Run(string checkpoint, IReadOnlyDictionary<string, string> data, Action<CheckpointAnswer> done)
    {
        Log.Info("[Publisher] Checkpoint " + checkpoint + ": proceed.");
        done(CheckpointAnswer.Proceed);
    }

    public string Query(string checkpoint, IReadOnlyDictionary<string, string> data) => NONE;
}
