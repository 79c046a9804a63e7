namespace Kx;

/// <summary>Download class of a bundle in the remote size list.</summary>
public enum DownloadType
{
    ALL = 0,
    BeforeGame = 1,
    Silent = 2,
    Passive = 3,
}
