namespace Kx.AssetBundles;

/// <summary>What the updater's progress panel needs of its two texts.</summary>
public interface IProgressText
{
    string text { get; set; }
}
