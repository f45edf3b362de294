using System.Collections;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;

namespace Colorlace.Persistence;

/// <summary>
/// The first reason of this run why progress cannot be kept (the data folder cannot be written, the
/// preference database cannot be opened, a save cannot be written). The player is told once per run, with
/// a notice above every screen that the okay button dismisses; the log says where and why.
/// </summary>
public sealed class SaveProblems
{
    public const string TITLE_KEY = "IDS_SAVE_FAILED_TITLE";
    public const string TEXT_KEY = "IDS_SAVE_FAILED_TEXT";

    /// <summary>The first problem of the run, or null while everything is kept.</summary>
    public string? Problem { get; private set; }

    public bool NoticeShown { get; private set; }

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

    void Add(Runtime runtime, string reason)
    {
        if (Problem != null) return;
        Problem = reason;
        Log.Warning("[Save] Telling the player that progress cannot be saved: " + reason);
        if (!runtime.IsQuitting) runtime.Routines.Start(ShowNotice(runtime));
    }

    // The notice needs the texts of the running application: it waits for its context.
    IEnumerator ShowNotice(Runtime runtime)
    {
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
