namespace Kx.AssetBundles;

/// <summary>What the updater's progress panel needs of its bar: a fill from 0 to 1.</summary>
public interface IProgressBar
{
    float fillAmount { get; set; }
}
