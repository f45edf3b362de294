using Colorlace.Config;

namespace Colorlace.Game.Tests.Config;

/// <summary>Tests that set up the process's remote services run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RemoteServicesCollection
{
    public const string Name = "RemoteServices";
}

/// <summary>A configuration class of the tests' own, loaded from a temporary assets folder.</summary>
public sealed class TuningConfig : AbstractConfig
{
    public int hints = 3;
    public string title = "shipped";
    public List<int> prices = [1, 2];
}

/// <summary>A configuration whose asset is not a JSON object and needs a reader of its own.</summary>
public sealed class CountConfig : AbstractConfig
{
    public int count;
    public override void ReadAsset(string text) => count = int.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class OtherTuningConfig : AbstractConfig
{
    public float speed = 1f;
}

/// <summary>A temporary assets folder with configuration files, and a data folder.</summary>
public sealed class TempAssets : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("colorlace-assets-").FullName;
    public readonly string Data = Directory.CreateTempSubdirectory("colorlace-data-").FullName;

    public TempAssets Config(string fileName, string json)
    {
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        File.WriteAllText(Path.Combine(Root, "config", fileName), json);
        return this;
    }

    public Colorlace.Engine.Resources Resources => new(Root);

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
        Directory.Delete(Data, recursive: true);
    }
}
