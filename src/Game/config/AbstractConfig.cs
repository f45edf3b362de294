using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Config;

/// <summary>
/// Base of every configuration asset. Assets are JSON files under assets/config/, named after their
/// class ("EconomyConfig.json"); several assets of one class are told apart after a dot
/// ("LevelPacksConfig.placeholder.json").
/// </summary>
public abstract class AbstractConfig
{
    /// <summary>A stand-by asset that gives way to a real asset of the same class.</summary>
    public bool isPlaceholder;

    /// <summary>The remote configuration may override this one, under <see cref="configID"/>.</summary>
    public bool isRemote;

    /// <summary>The key of the remote override; an asset loaded with an empty id takes its class name.</summary>
    public string configID = "";

    /// <summary>Raised after a remote override was laid over this configuration.</summary>
    public Action<AbstractConfig>? OnChanged;

    public bool IsPlaceholder => isPlaceholder;
    public bool IsRemote => isRemote;
    public string ConfigID => configID;

    /// <summary>
    /// Reads the shipped asset's text into this configuration. Classes whose asset needs a reader of its
    /// own override this; the text of a remote override still goes through <see cref="ApplyJson"/>.
    /// A text that cannot be read raises an exception that names the fault.
    /// </summary>
    public virtual void ReadAsset(string text) => JsonUtility.FromJsonOverwrite(text, this);

    /// <summary>
    /// Lays a JSON object over the fields: present members overwrite, absent ones stay, unknown ones are
    /// ignored; then tells the listeners. A null or empty text does nothing; a text that is not valid
    /// JSON raises <see cref="ArgumentException"/> and changes nothing.
    /// </summary>
    public void ApplyJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        JsonUtility.FromJsonOverwrite(json, this);
        OnChanged.Dispatch(this);
    }
}
