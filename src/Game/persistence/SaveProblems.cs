using System.Collections;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;

namespace Colorlace.Persistence;

/// <summary>
/// Why progress of this run cannot be kept (the data folder cannot be written, the preference database
/// cannot be opened, a save cannot be written) and what was not kept (a win). The player is told once per
/// run, with a notice above every screen that the okay button dismisses; it names every distinct reason
/// reported until it shows. The log says where and why.
/// </summary>
public sealed class SaveProblems
{
    public const string TITLE_KEY = "IDS_SAVE_FAILED_TITLE";
    public const string TEXT_KEY = "IDS_SAVE_FAILED_TEXT";

    readonly List<string> reasons = [];

    /// <summary>What the notice says of the problems of the run (its first ones), or null while everything is kept.</summary>
    public string? Problem => reasons.Count == 0 ? null : string.Join("; ", reasons);

    public bool NoticeShown { get; private set; }

    /// <summary>Reports every write <paramref name="store"/> keeps in memory only because the disk refused it.</summary>
    public static void Watch(IPreferenceStore store)
    {
        if (store is FailSafePreferenceStore failSafe) failSafe.WriteFailed += Report;
    }

    /// <summary>Tells the running game that progress cannot be kept; the first report of a run shows the notice.</summary>
    public static void Report(string reason)
    {
        var runtime = Runtime.Current;
        if (runtime == null || runtime.IsDisposed)
        {
            Log.Error("[Save] Progress cannot be saved: " + reason);
            return;
        }
        runtime.Services.GetOrAdd(() => new SaveProblems()).Add(runtime, reason);
    }

    // a notice names at most this many reasons
    const int MAX_REASONS = 3;

    void Add(Runtime runtime, string reason)
    {
        if (NoticeShown || reasons.Contains(reason) || reasons.Count >= MAX_REASONS) return;
        reasons.Add(reason);
        if (reasons.Count > 1) return;
        Log.Warning("[Save] Telling the player that progress cannot be saved: " + reason);
        if (!runtime.IsQuitting) runtime.Routines.Start(ShowNotice(runtime));
    }

    // The notice needs the texts of the running application: it waits for its context.
    IEnumerator ShowNotice(Runtime runtime)
    {
        // one frame first: the reasons of one moment (the store's and the save's) go into one notice
        yield return null;
        FrameworkContextView? view;
        while ((view = runtime.Scenes.FindObjectOfType<FrameworkContextView>()) is not { context.IsStarted: true })
        {
            if (runtime.IsQuitting) yield break;
            yield return null;
        }
        var texts = view.context!.injectionBinder.GetInstance<LocalizationModel>();
        if (InfoWindow.Instance is not { } window) yield break;
        window.Show(texts.GetString(TITLE_KEY), texts.GetString(TEXT_KEY) + "\n(" + Problem + ")", null);
        NoticeShown = true;
    }
}
